using Tessera.Engine;

namespace Tessera;

/// <summary>The credits screen with its two outside links.</summary>
public sealed class Credits : IScreen
{
    /// <summary>The product's support page.</summary>
    public string SupportLink = "https://example.com/tessera/support";

    /// <summary>Opens the privacy policy, whose address is a localised text.</summary>
    public void OpenPrivacyLink() => Application.OpenURL(LocaManager.GetString("ANDROID_RATING_LINK"));

    public void OpenSupportLink() => Application.OpenURL(SupportLink);
}
