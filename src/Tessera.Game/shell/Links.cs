using System.Collections;
using System.Text.Json;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The outside addresses the game links to, from the settings file "links.json" in the content folder:
/// <c>{ "rating": "…", "privacy": "…", "support": "…" }</c>. The rating address may hold "{0}" for the application's
/// identifier. An address that is not set (missing, empty, or not an http, https or mailto link) has no button,
/// and without a rating address the game never asks to be rated.
/// </summary>
public sealed record LinkSettings(string Rating = "", string Privacy = "", string Support = "")
{
    public const string FileName = "links.json";

    public static readonly LinkSettings None = new();

    public bool HasRating => Rating.Length > 0;
    public bool HasPrivacy => Privacy.Length > 0;
    public bool HasSupport => Support.Length > 0;

    /// <summary>The settings in a folder; none when the file is absent, and none with a logged reason when it is damaged.</summary>
    public static LinkSettings Read(string folder)
    {
        string path = Path.Combine(folder, FileName);
        string text;
        try
        {
            if (!File.Exists(path)) return None;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"cannot read {path} ({e.Message}); the game shows no outside links");
            return None;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            string Get(string name) => doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
                ? Checked(path, name, v.GetString()!) : "";
            return new LinkSettings(Get("rating"), Get("privacy"), Get("support"));
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"{path} is damaged ({e.Message}); the game shows no outside links");
            return None;
        }
    }

    private static string Checked(string path, string name, string value)
    {
        value = value.Trim();
        if (value.Length == 0) return "";
        string probe = value.Replace("{0}", "app", StringComparison.Ordinal);
        if (Uri.TryCreate(probe, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeMailto))
            return value;
        Debug.LogWarning($"{path}: \"{name}\" is not an http, https or mailto address; its button is not shown");
        return "";
    }
}

/// <summary>Opens outside links and tells the player when one could not be opened.</summary>
public static class Links
{
    public const string FailedLocaId = "LINK_FAILED";

    /// <summary>Opens the address; when that fails, the message window says so and shows the address to type in.</summary>
    public static void Open(string url)
    {
        if (url.Length == 0) return;
        var opening = Application.OpenURLAsync(url);
        if (opening.IsCompleted) Report(url, opening.Result);
        else Game.instance?.StartRoutine(WaitFor(url, opening));
    }

    private static IEnumerator WaitFor(string url, Task<bool> opening)
    {
        while (!opening.IsCompleted) yield return null;
        Report(url, opening.IsCompletedSuccessfully && opening.Result);
    }

    private static void Report(string url, bool opened)
    {
        if (opened) return;
        string text = LocaManager.GetString(FailedLocaId).Replace("%LINK%", url, StringComparison.Ordinal);
        MessageWindowHandler.SetMessage(text, MessageWindowHandler.MessageType.Error);
    }
}
