namespace Tessera;

/// <summary>
/// A small additive synthesiser for the game's sound effects and music: notes with an attack/decay envelope,
/// a few timbres, noise bursts, and mixing into one mono buffer.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;

    public enum Wave { Sine, Triangle, Bell, Pluck, Soft }

    private float[] buffer;
    private readonly System.Random random;

    public Synth(float seconds, int seed = 1)
    {
        buffer = new float[Math.Max(1, (int)(seconds * Rate))];
        random = new System.Random(seed);
    }

    public float Length => buffer.Length / (float)Rate;

    /// <summary>MIDI note number to frequency (69 = A4 = 440 Hz).</summary>
    public static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    /// <summary>Adds a note starting at <paramref name="at"/> seconds.</summary>
    public Synth Note(float at, float freq, float duration, float gain, Wave wave = Wave.Sine, float attack = 0.005f,
        float glideTo = 0f)
    {
        int start = (int)(at * Rate);
        int n = (int)(duration * Rate);
        double phase = 0;
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            if (start + i < 0) continue;
            float t = i / (float)Rate;
            float progress = i / (float)n;
            float f = glideTo > 0 ? freq + (glideTo - freq) * progress : freq;
            phase += 2 * Math.PI * f / Rate;
            float env = t < attack ? t / attack : MathF.Exp(-(t - attack) * 5f / duration);
            // A short release at the very end keeps notes free of clicks.
            float tail = Math.Min(1f, (n - i) / (0.004f * Rate));
            buffer[start + i] += gain * env * tail * Sample(wave, phase);
        }
        return this;
    }

    private static float Sample(Wave wave, double phase)
    {
        float p = (float)phase;
        return wave switch
        {
            Wave.Sine => MathF.Sin(p),
            Wave.Triangle => 2f / MathF.PI * MathF.Asin(MathF.Sin(p)),
            Wave.Bell => MathF.Sin(p + 1.2f * MathF.Sin(p * 3.5f)) * 0.8f + 0.2f * MathF.Sin(p * 2f),
            Wave.Pluck => 0.6f * MathF.Sin(p) + 0.3f * MathF.Sin(2 * p) + 0.1f * MathF.Sin(3 * p),
            Wave.Soft => 0.8f * MathF.Sin(p) + 0.2f * MathF.Sin(3 * p) / 3f,
            _ => 0f,
        };
    }

    /// <summary>Adds a burst of filtered noise (clicks, knocks, whooshes).</summary>
    /// <param name="lowpass">0..1: how much high frequency is removed (1 = very dull).</param>
    /// <param name="swell">true: the burst fades in and out (a whoosh) instead of decaying from the start.</param>
    public Synth Noise(float at, float duration, float gain, float lowpass, bool swell = false, float lowpassEnd = -1f)
    {
        int start = (int)(at * Rate);
        int n = (int)(duration * Rate);
        float y = 0;
        for (int i = 0; i < n && start + i < buffer.Length; i++)
        {
            float progress = i / (float)n;
            float lp = lowpassEnd < 0 ? lowpass : lowpass + (lowpassEnd - lowpass) * progress;
            float a = 1f - Math.Clamp(lp, 0f, 0.995f);
            float x = (float)(random.NextDouble() * 2 - 1);
            y += a * (x - y);
            float env = swell ? MathF.Sin(MathF.PI * progress) : MathF.Exp(-progress * 6f);
            buffer[start + i] += gain * env * y;
        }
        return this;
    }

    /// <summary>Scales the buffer so that its loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.8f)
    {
        float max = 0;
        foreach (var s in buffer) max = MathF.Max(max, MathF.Abs(s));
        if (max > 0)
            for (int i = 0; i < buffer.Length; i++) buffer[i] *= peak / max;
        return this;
    }

    public float[] Samples => buffer;

    public Tessera.Engine.AudioClip ToClip(string name) => new(name, buffer, 1, Rate);
}
