namespace Tessera.Engine;

/// <summary>
/// Samples in memory: interleaved floats in -1..1. A clip can also be made on a worker thread (see the
/// constructor with a maker): it exists at once, <see cref="IsReady"/> says when its samples are there, and
/// reading <see cref="samples"/> before then waits for them. A host plays only ready clips, so start-up never waits.
/// </summary>
public sealed class AudioClip : IAsset
{
    private readonly float[]? made;
    private readonly Task<float[]>? making;

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    public float[] samples => made ?? making!.GetAwaiter().GetResult();

    /// <summary>Whether the samples are there (always, but for a clip still being made).</summary>
    public bool IsReady => made is not null || making!.IsCompleted;

    /// <summary>Frames (samples per channel).</summary>
    public int samplesPerChannel => samples.Length / channels;
    public float length => samplesPerChannel / (float)frequency;

    public AudioClip(string name, float[] samples, int channels, int frequency) : this(name, channels, frequency)
    {
        made = samples;
    }

    /// <summary>A clip whose samples <paramref name="make"/> computes on a worker thread.</summary>
    public AudioClip(string name, int channels, int frequency, Func<float[]> make) : this(name, channels, frequency)
    {
        making = Task.Run(make);
    }

    private AudioClip(string name, int channels, int frequency)
    {
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels));
        if (frequency < 1) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
    }
}

public enum AudioCommandKind { PlayOneShot, Play, Stop, Volume }

/// <summary>What a player asked for this frame; the host carries it out.</summary>
public readonly record struct AudioCommand(AudioCommandKind Kind, AudioSource Source, AudioClip? Clip, float Volume, bool Loop);

/// <summary>Which volume setting a player follows besides the master volume.</summary>
public enum AudioMix { Effects, Music }

/// <summary>The queue between the game's players and the host's audio device.</summary>
public static class AudioSystem
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public readonly List<AudioCommand> pending = new();
        public bool deviceAvailable = true;
        public Action<AudioCommand>? CommandIssued;
        public readonly List<AudioSource> sounding = new();
        public float master = 1f, effects = 1f, music = 1f;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    private static List<AudioCommand> pending => Ctx.pending;
    private static List<AudioSource> sounding => Ctx.sounding;

    /// <summary>The volume every player is heard at, 0 to 1, on top of its own and its mix's.</summary>
    public static float masterVolume
    {
        get => Ctx.master;
        set => SetMix(ref Ctx.master, value);
    }

    public static float effectsVolume
    {
        get => Ctx.effects;
        set => SetMix(ref Ctx.effects, value);
    }

    public static float musicVolume
    {
        get => Ctx.music;
        set => SetMix(ref Ctx.music, value);
    }

    /// <summary>The factor the mix settings put on a player's own volume.</summary>
    public static float MixFactor(AudioMix mix)
    {
        var c = Ctx;
        return c.master * (mix == AudioMix.Music ? c.music : c.effects);
    }

    // A change is heard at once: the voices that play take their new volume now, not at their next start.
    private static void SetMix(ref float field, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        if (field == value) return;
        field = value;
        for (int i = 0; i < sounding.Count; i++) sounding[i].ReissueVolume();
    }

    internal static void Sounding(AudioSource s, bool on)
    {
        if (!on) sounding.Remove(s);
        else if (!sounding.Contains(s)) sounding.Add(s);
    }

    /// <summary>Whether the host has a sound device to play on (the host sets it; without one nothing is heard).</summary>
    public static bool deviceAvailable { get => Ctx.deviceAvailable; set => Ctx.deviceAvailable = value; }

    /// <summary>Raised for every command as it is issued (tests listen here).</summary>
    public static event Action<AudioCommand>? CommandIssued { add => Ctx.CommandIssued += value; remove => Ctx.CommandIssued -= value; }

    internal static void Issue(AudioCommand c)
    {
        pending.Add(c);
        Ctx.CommandIssued?.Invoke(c);
    }

    /// <summary>Hands every pending command to the host, then forgets them.</summary>
    public static void Drain(Action<AudioCommand> handle)
    {
        for (int i = 0; i < pending.Count; i++) handle(pending[i]);
        pending.Clear();
    }

    /// <summary>Forgets pending commands (called when no host listens).</summary>
    public static void Discard() => pending.Clear();

    public static void Reset()
    {
        pending.Clear();
        sounding.Clear();
        Ctx.CommandIssued = null;
        deviceAvailable = true;
        var c = Ctx;
        c.master = c.effects = c.music = 1f;
    }
}

/// <summary>Plays clips: one looping or single voice, plus any number of overlapping one-shots.</summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake;
    /// <summary>The volume setting this player follows (besides the master volume).</summary>
    public AudioMix mix = AudioMix.Effects;

    private double playStarted = -1;

    /// <summary>The volume handed to the host: the player's own, times the mix settings, 0 when muted.</summary>
    private float Heard(float own) => mute ? 0 : own * AudioSystem.MixFactor(mix);

    /// <summary>True while the main voice plays (a looping clip until stopped).</summary>
    public bool isPlaying =>
        clip is not null && playStarted >= 0 && (loop || Time.realtimeSinceStartupAsDouble - playStarted < clip.length);

    protected internal override void Awake()
    {
        if (playOnAwake && clip is not null) Play();
    }

    public void Play()
    {
        if (clip is null) return;
        playStarted = Time.realtimeSinceStartupAsDouble;
        AudioSystem.Sounding(this, true);
        AudioSystem.Issue(new AudioCommand(AudioCommandKind.Play, this, clip, Heard(volume), loop));
    }

    public void Stop()
    {
        playStarted = -1;
        AudioSystem.Sounding(this, false);
        AudioSystem.Issue(new AudioCommand(AudioCommandKind.Stop, this, null, 0, false));
    }

    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        AudioSystem.Issue(new AudioCommand(AudioCommandKind.PlayOneShot, this, oneShot, Heard(volume * volumeScale), false));
    }

    /// <summary>Sets the volume of the main voice while it plays.</summary>
    public void SetVolume(float value)
    {
        volume = value;
        ReissueVolume();
    }

    internal void ReissueVolume() =>
        AudioSystem.Issue(new AudioCommand(AudioCommandKind.Volume, this, null, Heard(volume), loop));

    protected internal override void OnDisable()
    {
        if (playStarted >= 0) Stop();
    }
}
