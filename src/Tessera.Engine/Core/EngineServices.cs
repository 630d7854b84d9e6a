namespace Tessera.Engine;

/// <summary>
/// What a host gives the engine when it starts it: its window (or a pretended one), where the content and the
/// player's data are, the stores, the text measurer, the log and the clock. <see cref="EngineLoop.Start"/> takes
/// them all at once, so a host cannot start the engine with one of them left over from an earlier start.
/// </summary>
public sealed class EngineServices
{
    /// <summary>The host: links, the clipboard, quitting, the frame rate.</summary>
    public required IApplicationHost Host { get; init; }

    /// <summary>The clock the frame times are read from.</summary>
    public required IClock Clock { get; init; }

    /// <summary>The window's size in pixels when the engine starts (the host updates it as the window changes).</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The content folder; null keeps the default beside the program.</summary>
    public string? DataPath { get; init; }

    /// <summary>The player's data folder; null keeps the default.</summary>
    public string? UserDataPath { get; init; }

    /// <summary>Where preferences are read and written; null keeps them in memory only.</summary>
    public PreferenceStore? Preferences { get; init; }

    /// <summary>How wide text is drawn; null estimates it (no fonts).</summary>
    public ITextMeasurer? TextMeasurer { get; init; }

    /// <summary>Where the log goes; null keeps the current sink.</summary>
    public ILogSink? Log { get; init; }

    /// <summary>Where credentials are kept; null uses the platform's store, chosen on first use.</summary>
    public ICredentialStore? Credentials { get; init; }
}
