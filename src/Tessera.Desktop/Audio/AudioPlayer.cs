using Raylib_cs;
using Tessera.Engine;

namespace Tessera.Desktop;

/// <summary>
/// Carries out the engine's audio commands on Raylib's device. Each clip becomes one sound; every source's main
/// voice is an alias of it, and one-shots play on a small pool of aliases per clip so that they overlap. A
/// looping voice is started again when it ends. Without a device every command is ignored.
/// </summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    private const int OneShotVoicesPerClip = 8;

    private sealed class ClipSound
    {
        public Sound Sound;
        public readonly List<Sound> OneShots = new();
        public int NextOneShot;
    }

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Alias;
        public bool Loop;
        public bool Playing;
    }

    private readonly Dictionary<AudioClip, ClipSound?> clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = new();
    /// <summary>Plays asked for with a clip still being made: they start when it is ready.</summary>
    private readonly Dictionary<AudioSource, (AudioClip Clip, float Volume, bool Loop)> waiting = new(ReferenceEqualityComparer.Instance);

    public bool Ready { get; private set; }

    /// <summary>The handler to give <see cref="AudioSystem.Drain"/> (one delegate, made once).</summary>
    public Action<AudioCommand> Handler { get; }

    public AudioPlayer() => Handler = Handle;

    public void Open()
    {
        AlsaErrors.Silence();
        // Raylib's own lines about the failed device say less than the one warning below.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) Debug.LogWarning("no audio device; sound is off");
    }

    public void Handle(AudioCommand c)
    {
        if (!Ready) return;
        switch (c.Kind)
        {
            case AudioCommandKind.PlayOneShot: PlayOneShot(c.Clip, c.Volume); break;
            case AudioCommandKind.Play: Play(c.Source, c.Clip, c.Volume, c.Loop); break;
            case AudioCommandKind.Stop: Stop(c.Source); break;
            case AudioCommandKind.Volume: SetVolume(c.Source, c.Volume); break;
        }
    }

    /// <summary>Once a frame: restarts loops that ended and lets go of the voices of destroyed sources.</summary>
    public void Update()
    {
        if (!Ready) return;
        StartWaiting();
        gone.Clear();
        foreach (var (source, v) in voices)
        {
            if (source.IsDestroyed)
            {
                gone.Add(source);
                continue;
            }
            if (v.Playing && v.Loop && !Raylib.IsSoundPlaying(v.Alias)) Raylib.PlaySound(v.Alias);
        }
        foreach (var source in gone)
        {
            ReleaseVoice(voices[source]);
            voices.Remove(source);
        }
    }

    private void StartWaiting()
    {
        if (waiting.Count == 0) return;
        gone.Clear();
        foreach (var (source, w) in waiting)
            if (w.Clip.IsReady || source.IsDestroyed) gone.Add(source);
        foreach (var source in gone)
        {
            var w = waiting[source];
            waiting.Remove(source);
            if (!source.IsDestroyed) Play(source, w.Clip, w.Volume, w.Loop);
        }
    }

    private void PlayOneShot(AudioClip? clip, float volume)
    {
        // An effect whose samples are still being made is let go: played late it would be out of place.
        if (clip is { IsReady: false }) return;
        var cs = SoundOf(clip);
        if (cs is null) return;
        Sound voice = default;
        bool found = false;
        foreach (var s in cs.OneShots)
        {
            if (!Raylib.IsSoundPlaying(s))
            {
                voice = s;
                found = true;
                break;
            }
        }
        if (!found)
        {
            if (cs.OneShots.Count < OneShotVoicesPerClip)
            {
                voice = Raylib.LoadSoundAlias(cs.Sound);
                cs.OneShots.Add(voice);
            }
            else
            {
                // Every voice is busy: the oldest started gives way.
                voice = cs.OneShots[cs.NextOneShot];
                cs.NextOneShot = (cs.NextOneShot + 1) % cs.OneShots.Count;
                Raylib.StopSound(voice);
            }
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    private void Play(AudioSource source, AudioClip? clip, float volume, bool loop)
    {
        waiting.Remove(source);
        if (clip is { IsReady: false })
        {
            // Music asked for at start-up begins when its samples are ready.
            if (voices.TryGetValue(source, out var playing) && playing.Clip is not null) Raylib.StopSound(playing.Alias);
            waiting[source] = (clip, volume, loop);
            return;
        }
        var cs = SoundOf(clip);
        if (cs is null) return;
        if (!voices.TryGetValue(source, out var v))
        {
            v = new Voice();
            voices.Add(source, v);
        }
        if (!ReferenceEquals(v.Clip, clip))
        {
            ReleaseVoice(v);
            v.Clip = clip;
            v.Alias = Raylib.LoadSoundAlias(cs.Sound);
        }
        else
        {
            Raylib.StopSound(v.Alias);
        }
        v.Loop = loop;
        v.Playing = true;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(v.Alias);
    }

    private void Stop(AudioSource source)
    {
        waiting.Remove(source);
        if (!voices.TryGetValue(source, out var v) || v.Clip is null) return;
        Raylib.StopSound(v.Alias);
        v.Playing = false;
    }

    private void SetVolume(AudioSource source, float volume)
    {
        if (waiting.TryGetValue(source, out var w)) waiting[source] = (w.Clip, volume, w.Loop);
        if (!voices.TryGetValue(source, out var v) || v.Clip is null) return;
        Raylib.SetSoundVolume(v.Alias, Math.Clamp(volume, 0f, 1f));
    }

    private static void ReleaseVoice(Voice v)
    {
        if (v.Clip is null) return;
        Raylib.StopSound(v.Alias);
        Raylib.UnloadSoundAlias(v.Alias);
        v.Clip = null;
        v.Alias = default;
        v.Playing = false;
    }

    /// <summary>The sound made from a clip (once), or null when the clip has nothing to play.</summary>
    private ClipSound? SoundOf(AudioClip? clip)
    {
        if (clip is null) return null;
        if (clips.TryGetValue(clip, out var known)) return known;
        ClipSound? made = null;
        if (clip.samples.Length >= clip.channels)
        {
            fixed (float* data = clip.samples)
            {
                var wave = new Wave
                {
                    // Frames, that is samples per channel.
                    SampleCount = (uint)clip.samplesPerChannel,
                    SampleRate = (uint)clip.frequency,
                    SampleSize = 32,
                    Channels = (uint)clip.channels,
                    Data = data,
                };
                var sound = Raylib.LoadSoundFromWave(wave);
                if (Raylib.IsSoundValid(sound)) made = new ClipSound { Sound = sound };
                else Debug.LogWarning($"audio clip '{clip.name}' could not be loaded; it stays silent");
            }
        }
        clips.Add(clip, made);
        return made;
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (var v in voices.Values) ReleaseVoice(v);
        voices.Clear();
        foreach (var cs in clips.Values)
        {
            if (cs is null) continue;
            foreach (var s in cs.OneShots)
            {
                Raylib.StopSound(s);
                Raylib.UnloadSoundAlias(s);
            }
            Raylib.UnloadSound(cs.Sound);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
        Ready = false;
    }
}
