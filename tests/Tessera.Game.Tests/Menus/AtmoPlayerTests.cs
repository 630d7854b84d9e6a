using Tessera.Engine;

namespace Tessera.Tests;

public class AtmoPlayerTests
{
    private sealed record Rig(HeadlessHost Host, AtmoPlayer Atmo, AudioSource Source, List<string> Log);

    private static Rig Make()
    {
        var host = new HeadlessHost { FrameTime = 0.25f };
        var go = new GameObject("Atmo");
        var source = go.AddComponent<AudioSource>();
        var atmo = go.AddComponent<AtmoPlayer>();
        var log = new List<string>();
        AudioSystem.CommandIssued += c => log.Add(c.Kind switch
        {
            AudioCommandKind.Play => "play " + c.Clip!.name + " " + c.Volume,
            AudioCommandKind.Volume => c.Volume.ToString("0.##"),
            AudioCommandKind.Stop => "stop",
            _ => "shot " + c.Clip!.name,
        });
        return new Rig(host, atmo, source, log);
    }

    /// <summary>
    /// Ten times 44100 samples last ten seconds at that rate, longer than the 3.5 s the fade test
    /// steps through.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[44100 * 10], 1, 44100);

    [Fact]
    public void AClipFadesInOverASecondAndAnotherCrossFades()
    {
        var r = Make();
        var wind = Clip("wind");
        var rain = Clip("rain");
        r.Atmo.SetAtmo(wind, fadeIn: true);
        r.Host.Steps(5);
        Assert.Equal(new[] { "play wind 0", "0.25", "0.5", "0.75", "1", "1" }, r.Log);
        Assert.True(r.Source.loop);

        r.Log.Clear();
        r.Atmo.SetAtmo(rain, fadeIn: true);
        r.Host.Steps(9);
        // A counter landing exactly on 0 switches the clip there (it must not skip the switch).
        Assert.Equal(new[] { "0.75", "0.5", "0.25", "play rain 0", "0.25", "0.5", "0.75", "1", "1" }, r.Log);
        Assert.Same(rain, r.Atmo.CurrentClip);
    }

    [Fact]
    public void WithoutFadeTheNextClipStartsLoudAndNullStops()
    {
        var r = Make();
        var wind = Clip("wind");
        r.Atmo.SetAtmo(wind, fadeIn: false);
        r.Host.Steps(2);
        Assert.Equal(new[] { "play wind 1" }, r.Log);
        r.Atmo.SetAtmo(wind, fadeIn: true); // the one already playing: just full volume
        Assert.Equal("1", r.Log[^1]);
        r.Atmo.PlayOneShot(Clip("bird"));
        Assert.Equal("shot bird", r.Log[^1]);
        r.Atmo.SetAtmo(null, fadeIn: true);
        Assert.Equal("stop", r.Log[^1]);
        Assert.False(r.Source.isPlaying);
    }
}
