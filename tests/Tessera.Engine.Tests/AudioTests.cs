/*
 * Checks which commands an audio source issues, how long it counts as playing, and how clips and
 * textures behave while a worker still makes their content. Commands are watched through the
 * CommandIssued event or taken out with Drain, and playing time moves on with the host's frames.
 * The worker tests hold the worker at a gate, so that the unfinished state can be checked without
 * a race.
 */
namespace Tessera.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Samples are interleaved, hence the factor 2: 0.5 s at 1000 Hz gives 1000 floats, 500 for
    /// each channel.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) =>
        new(name, new float[(int)(seconds * 1000) * 2], channels: 2, frequency: 1000);

    private static string Describe(AudioCommand c) =>
        $"{c.Kind} {c.Clip?.name ?? "-"} {c.Volume:0.##}{(c.Loop ? " loop" : "")}";

    /// <summary>
    /// The expected text lists the commands in order, joined by commas; an empty text means that
    /// none may be issued.
    /// </summary>
    [Theory]
    [InlineData("play", "Play music 0.8")]
    [InlineData("play looped", "Play music 0.8 loop")]
    [InlineData("play muted", "Play music 0")]
    [InlineData("one shot", "PlayOneShot click 0.4")]
    [InlineData("one shot of nothing", "")]
    [InlineData("play without a clip", "")]
    [InlineData("stop", "Play music 0.8,Stop - 0")]
    [InlineData("volume", "Play music 0.8,Volume - 0.3")]
    [InlineData("disable while playing", "Play music 0.8,Stop - 0")]
    [InlineData("disable while silent", "")]
    [InlineData("play on awake", "Play music 1")]
    public void PlayersIssueTheCommandsTheHostCarriesOut(string action, string expected)
    {
        var host = new HeadlessHost();
        var issued = new List<AudioCommand>();
        AudioSystem.CommandIssued += issued.Add;
        var go = new GameObject("player");
        // The object sleeps while the component is added, so that clip, volume and playOnAwake are
        // set before SetActive(true) wakes it.
        if (action == "play on awake") go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = Clip("music", 1f);
        source.volume = 0.8f;
        switch (action)
        {
            case "play": source.Play(); break;
            case "play looped": source.loop = true; source.Play(); break;
            case "play muted": source.mute = true; source.Play(); break;
            // The source's volume and the shot's own scale multiply: 0.5 × 0.8 = 0.4.
            case "one shot": source.volume = 0.5f; source.PlayOneShot(Clip("click", 0.1f), 0.8f); break;
            case "one shot of nothing": source.PlayOneShot(null); break;
            case "play without a clip": source.clip = null; source.Play(); break;
            case "stop": source.Play(); source.Stop(); break;
            case "volume": source.Play(); source.SetVolume(0.3f); break;
            case "disable while playing": source.Play(); source.enabled = false; break;
            case "disable while silent": source.enabled = false; break;
            case "play on awake": source.volume = 1f; source.playOnAwake = true; go.SetActive(true); break;
        }
        Assert.Equal(expected, string.Join(",", issued.Select(Describe)));
        Assert.All(issued, c => Assert.Same(source, c.Source));
    }

    [Fact]
    public void APlayerPlaysForTheLengthOfItsClipOrUntilStoppedWhenLooping()
    {
        // At 0.1 s a frame the 0.5 s clip lasts five frames. The checks fall after four and six,
        // clear of the end itself, where rounding would decide.
        var host = new HeadlessHost { FrameTime = 0.1f };
        var source = new GameObject("player").AddComponent<AudioSource>();
        source.clip = Clip("jingle", 0.5f);
        Assert.False(source.isPlaying);
        source.Play();
        host.Steps(4);
        Assert.True(source.isPlaying);
        host.Steps(2);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        // Two seconds, four times the clip's length, so only looping can keep it playing.
        host.Steps(20);
        Assert.True(source.isPlaying);
        source.Stop();
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void TheHostDrainsEachCommandOnceAndAFrameWithoutAHostDropsThem()
    {
        var host = new HeadlessHost();
        var source = new GameObject("player").AddComponent<AudioSource>();
        source.PlayOneShot(Clip("a", 0.1f));
        source.PlayOneShot(Clip("b", 0.1f));
        var drained = new List<string>();
        AudioSystem.Drain(c => drained.Add(c.Clip!.name));
        // The second drain must find nothing, or each name would be in the list twice.
        AudioSystem.Drain(c => drained.Add(c.Clip!.name));
        Assert.Equal(new[] { "a", "b" }, drained);

        source.PlayOneShot(Clip("c", 0.1f));
        // Nobody drains before this frame ends, so "c" is dropped and the next drain adds nothing.
        host.Step();
        AudioSystem.Drain(c => drained.Add(c.Clip!.name));
        Assert.Equal(new[] { "a", "b" }, drained);
    }

    [Fact]
    public void AClipKnowsItsLength()
    {
        // 44100 floats over two channels are 22050 per channel, which at 22050 Hz last exactly one
        // second.
        var clip = new AudioClip("tone", new float[44100], channels: 2, frequency: 22050);
        Assert.Equal(22050, clip.samplesPerChannel);
        Assert.Equal(1f, clip.length);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[2], 0, 100));
    }
}

public class MadeLaterTests
{
    [Fact]
    public void AClipMadeOnAWorkerIsThereAtOnceAndItsSamplesWhenAskedFor()
    {
        using var go = new ManualResetEventSlim();
        // The maker waits at the gate, so IsReady is sure to be false here, while name, channels
        // and frequency come from the constructor and can be read at once.
        var clip = new AudioClip("later", 1, 8000, () => { go.Wait(); return new float[] { 0.5f, -0.5f }; });
        Assert.False(clip.IsReady);
        Assert.Equal(("later", 1, 8000), (clip.name, clip.channels, clip.frequency));
        // The gate must open before samples is read, since the worker cannot deliver them earlier.
        go.Set();
        Assert.Equal(new[] { 0.5f, -0.5f }, clip.samples);
        Assert.True(clip.IsReady);
    }

    [Fact]
    public void ATexturePaintedOnAWorkerShowsItsPixelsOnceDoneAndAWrongSizeIsAnError()
    {
        using var go = new ManualResetEventSlim();
        var t = Texture2D.PaintedLater(2, 1, "later", () =>
        {
            go.Wait();
            var made = new Texture2D(2, 1);
            made.SetPixel(1, 0, Color.white);
            return made;
        });
        Assert.False(t.IsReady);
        // Taken before the gate opens, so that the rise in version can only come from the painted
        // pixels arriving.
        int before = t.version;
        go.Set();
        // With four values to a pixel, index 7 is the last value of the second pixel, the one
        // painted white.
        Assert.Equal(255, t.pixels[7]);
        Assert.True(t.IsReady);
        Assert.True(t.version > before, "the host would not upload the painted pixels");

        var wrong = Texture2D.PaintedLater(4, 4, "wrong", () => new Texture2D(2, 2));
        // The wrong size shows only when the pixels are read; PaintedLater itself returns
        // normally.
        Assert.Throws<InvalidOperationException>(() => wrong.pixels);
    }
}
