using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Builds the game-wide helpers: localisation (first, so that every text finds its language), focus,
/// ambient sound, the menu music player, the rating prompt, the promotional banner and the start-up fade.
/// </summary>
public static class PeripheryBuilder
{
    public static readonly string[] SupportedLocales = { "en", "de", "fr", "es", "pt" };

    /// <summary>Languages of the system table without a file of their own: served in English.</summary>
    public static readonly LocaMapping[] Mappings =
    {
        new("ch", "en"), new("ja", "en"), new("ko", "en"),
    };

    public const int DaysTillPopup = 5;
    public const int GameplaysTillPopup = 15;

    /// <summary>The services that must exist before any screen: create them first under the root.</summary>
    public static GameObject BuildServices(Transform root)
    {
        Application.version = BuildVersion.VERSION;
        Theme.ApplyTextColors();
        var services = new GameObject("Services", root);
        var loca = services.AddComponent<LocaManager>();
        loca.supportedLocales = SupportedLocales;
        loca.mappings = Mappings;
        services.AddComponent<LocaSpriteManager>();
        services.AddComponent<FocusManager>();

        var atmo = new GameObject("Atmo", services.transform);
        atmo.AddComponent<AudioSource>().mix = AudioMix.Music;
        atmo.AddComponent<AtmoPlayer>();

        new GameObject("PromoBanner", services.transform).AddComponent<PromoBanner>();
        BuildStartFade(services.transform);
        return services;
    }

    /// <summary>The player of the menu music, outside the menu screen so that it can play on under the options.</summary>
    public static AudioSource BuildMenuMusic(Transform root)
    {
        var go = new GameObject("MenuMusic", root);
        var source = go.AddComponent<AudioSource>();
        source.clip = SoundBank.MenuMusicLater();
        source.loop = true;
        source.mix = AudioMix.Music;
        return source;
    }

    /// <summary>The rating prompt; build it after the rating dialog, which it may show at once.</summary>
    public static AppRater BuildRater(Transform root, LinkSettings links)
    {
        var rater = new GameObject("AppRater", root).AddComponent<AppRater>();
        rater.daysTillPopup = DaysTillPopup;
        rater.gameplaysTillPopup = GameplaysTillPopup;
        rater.settleSeconds = 1f;
        rater.StoreLinkFormat = links.Rating;
        return rater;
    }

    /// <summary>The game opens out of its background colour.</summary>
    private static void BuildStartFade(Transform parent)
    {
        var tex = new Texture2D(4, 4) { name = "startfade" };
        tex.Fill(Theme.Background);
        tex.Apply();
        var fade = new GameObject("StartFade", parent).AddComponent<ScreenOverlay>();
        fade.texture = tex;
        fade.fadeTime = 0.8f;
        fade.color = Color.white;
        fade.fadeOut = true;
    }
}
