namespace Tessera.Engine.Tests;

public class EngineStartTests
{
    private sealed class WideMeasurer : ITextMeasurer
    {
        public float LineHeightFactor => 2f;
        public float MeasureWidth(ReadOnlySpan<char> text, float fontPx, bool bold) => 1000f;
    }

    /// <summary>
    /// A start takes every service from the one object, and a later start takes nothing over from the earlier one:
    /// no measurer, preferences, credentials or log of the first host reach the second.
    /// </summary>
    [Fact]
    public void AStartSetsEveryServiceAndALaterStartKeepsNoneOfTheEarlier()
    {
        using var temp = new TempFolder();
        var first = new HeadlessHost(320, 200, temp.Path);
        PlayerPrefs.SetInt("kept", 7);
        Credentials.Set("secret", "first");
        var measurer = new WideMeasurer();
        var log = new MemoryLogSink();
        var clock = new ManualClock();
        EngineLoop.Start(new EngineServices
        {
            Host = first, Clock = clock, Width = 640, Height = 480, UserDataPath = temp.Path,
            TextMeasurer = measurer, Log = log, Credentials = new MemoryCredentialStore(),
        });
        Assert.Equal((640, 480), (Screen.width, Screen.height));
        Assert.Same(measurer, UiSystem.TextMeasurer);
        Assert.Same(log, Debug.Sink);
        Assert.Same(first, Application.Host);
        Assert.Equal(temp.Path, Application.persistentDataPath);
        Assert.False(PlayerPrefs.HasKey("kept"));
        Assert.Null(Credentials.Get("secret"));

        var second = new HeadlessHost();
        Assert.IsNotType<WideMeasurer>(UiSystem.TextMeasurer);
        Assert.Same(second.Log, Debug.Sink);
        Assert.Same(second, Application.Host);
        Assert.Same(second, EngineLoop.Services!.Host);
    }
}
