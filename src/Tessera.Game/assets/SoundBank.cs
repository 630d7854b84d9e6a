/*
 * Builds short mono clips in code by chaining Synth calls: each recipe makes its own buffer, mixes
 * notes and noise into it, scales the result to a peak and wraps it as a clip. AssignTo stores the
 * effects in the game's fields, and MenuMusicLater hands out the music the same way. Both go
 * through Later, which gives the engine a function that runs the recipe and keeps just its
 * samples. Recipes share no mutable state, so they do not depend on the order in which they run.
 */
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Every sound effect and the menu music, synthesised at start-up on worker threads: the clips exist at once and
/// the host plays each one from the moment its samples are ready, so the first frame does not wait for them.
/// </summary>
public static class SoundBank
{
    /// <summary>
    /// Maps a note name to its MIDI number, for naturals in the listed range. A sharp or an
    /// unlisted name such as "F6" throws, so a new melody note may need a new entry here.
    /// </summary>
    private static int N(string note) => note switch
    {
        "C4" => 60, "D4" => 62, "E4" => 64, "F4" => 65, "G4" => 67, "A4" => 69, "B4" => 71,
        "C5" => 72, "D5" => 74, "E5" => 76, "F5" => 77, "G5" => 79, "A5" => 81, "B5" => 83,
        "C6" => 84, "D6" => 86, "E6" => 88, "G6" => 91,
        "B3" => 59, "A3" => 57, "G3" => 55, "F3" => 53, "E3" => 52, "D3" => 50, "C3" => 48,
        _ => throw new ArgumentException(note),
    };

    /// <summary>
    /// Goes from name to number to hertz: "A5" is 81, one octave above A4 at 69, giving 440 * 2 =
    /// 880 Hz.
    /// </summary>
    private static float F(string note) => Synth.Hz(N(note));

    /// <summary>Fills every clip setting of the game component.</summary>
    public static void AssignTo(Game g)
    {
        g.sndButton = Later("button", Button);
        g.sndDice = Later("dice", Dice);
        // The note lookup sits inside the lambda, so a bad note name fails when the samples are
        // made, not during this assignment.
        g.sndTimeout1 = Later("timeout1", () => Beep("timeout1", F("A5"), 0.12f));
        g.sndTimeout2 = Later("timeout2", () => Beep("timeout2", F("E5"), 0.25f));
        g.lvlStartSounds = new[] { Later("levelStart0", () => LevelStart(0)), Later("levelStart1", () => LevelStart(1)), Later("levelStart2", () => LevelStart(2)) };
        g.jingle = Later("jingle", Jingle);
        g.pzzlComplt = Later("puzzleComplete", PuzzleComplete);
        g.gemPlace = Later("gem", Gem);
        g.tileRotate = Later("tileRotate", TileRotate);
        g.tileFlip = Later("tileFlip", TileFlip);
        g.tilePlace = Later("tilePlace", TilePlace);
        g.timeRunOut = Later("timeRunningOut", TimeRunningOut);
        g.countDown = Later("countDown", CountDown);
        g.timeBonus = Later("timeBonus", TimeBonus);
        g.taPoints = Later("points", Points);
        g.perfectLvlComplete = Later("perfect", Perfect);
        g.AchievementSound = Later("achievement", Achievement);
        g.LvlLost = Later("levelLost", LevelLost);
        g.lvlsSwipeSounds = new[] { Later("swipe0", () => Swipe(0)), Later("swipe1", () => Swipe(1)), Later("swipe2", () => Swipe(2)) };
    }

    /// <summary>The menu music, made on a worker: it starts playing once it is ready.</summary>
    public static AudioClip MenuMusicLater() => Later("menuMusic", MenuMusic);

    /// <summary>A clip made on a worker by the given synthesis (its name is the one the synthesis gives).</summary>
    private static AudioClip Later(string name, Func<AudioClip> make) =>
        new(name, 1, Synth.Rate, () => make().samples);

    /// <summary>
    /// The gains only set the balance between the click and the tone, since Normalize then rescales
    /// the mix to the given peak. It has to follow the last Note or Noise call.
    /// </summary>
    public static AudioClip Button() =>
        new Synth(0.08f).Note(0, 1400, 0.05f, 0.5f, Synth.Wave.Sine, 0.001f).Noise(0, 0.02f, 0.25f, 0.3f).Normalize(0.5f).ToClip("button");

    /// <summary>
    /// Six knocks, each a noise burst with a short tone. The fixed seed makes the noise the same on
    /// every run.
    /// </summary>
    public static AudioClip Dice()
    {
        var s = new Synth(0.45f, 7);
        float[] hits = { 0f, 0.06f, 0.11f, 0.19f, 0.26f, 0.36f };
        for (int i = 0; i < hits.Length; i++)
        {
            // Later knocks are softer and higher: gain falls from 0.6 to 0.25 while the tone below
            // rises from 900 to 1550 Hz.
            s.Noise(hits[i], 0.04f, 0.6f - i * 0.07f, 0.5f);
            s.Note(hits[i], 900 + i * 130, 0.03f, 0.2f, Synth.Wave.Triangle, 0.001f);
        }
        return s.Normalize(0.6f).ToClip("dice");
    }

    /// <summary>
    /// The extra 0.05 s leaves silence after the note, so it ends before the buffer does.
    /// </summary>
    public static AudioClip Beep(string name, float freq, float length) =>
        new Synth(length + 0.05f).Note(0, freq, length, 0.5f, Synth.Wave.Soft, 0.004f).Normalize(0.55f).ToClip(name);

    public static AudioClip LevelStart(int variant)
    {
        string[][] runs = { new[] { "C5", "E5", "G5" }, new[] { "D5", "F5", "A5" }, new[] { "E5", "G5", "B5" } };
        var s = new Synth(0.6f, variant + 11);
        // Variants from 3 up wrap round to the first run, but a negative one would index outside
        // the array.
        var run = runs[variant % runs.Length];
        for (int i = 0; i < run.Length; i++) s.Note(i * 0.09f, F(run[i]), 0.3f, 0.4f, Synth.Wave.Pluck);
        return s.Normalize(0.6f).ToClip("levelStart" + variant);
    }

    public static AudioClip Jingle()
    {
        var s = new Synth(1.6f);
        string[] melody = { "C5", "E5", "G5", "E5", "C6" };
        // Start times in seconds, paired by index with the melody, so both arrays must keep the
        // same length. The last note ends at 0.65 + 0.9 = 1.55 s, within the 1.6 s buffer; Synth
        // drops whatever runs past the end.
        float[] at = { 0f, 0.15f, 0.3f, 0.45f, 0.65f };
        for (int i = 0; i < melody.Length; i++) s.Note(at[i], F(melody[i]), i == melody.Length - 1 ? 0.9f : 0.3f, 0.4f, Synth.Wave.Bell);
        s.Note(0.65f, F("C4"), 0.9f, 0.2f, Synth.Wave.Soft);
        return s.Normalize(0.6f).ToClip("jingle");
    }

    public static AudioClip PuzzleComplete()
    {
        var s = new Synth(1.3f);
        string[] chord = { "C5", "E5", "G5", "C6" };
        for (int i = 0; i < chord.Length; i++) s.Note(i * 0.07f, F(chord[i]), 1.0f, 0.35f, Synth.Wave.Bell);
        return s.Normalize(0.65f).ToClip("puzzleComplete");
    }

    public static AudioClip Gem() =>
        new Synth(0.7f).Note(0, F("E6"), 0.5f, 0.4f, Synth.Wave.Bell).Note(0.05f, F("B5"), 0.55f, 0.25f, Synth.Wave.Sine)
            .Noise(0, 0.05f, 0.08f, 0.1f).Normalize(0.6f).ToClip("gem");

    /// <summary>
    /// The noise filter opens from 0.85 to 0.6 while the tone climbs from 600 to 800 Hz, so the
    /// sound brightens as it goes.
    /// </summary>
    public static AudioClip TileRotate() =>
        new Synth(0.12f, 3).Noise(0, 0.09f, 0.4f, 0.85f, true, 0.6f).Note(0, 600, 0.06f, 0.2f, Synth.Wave.Sine, 0.002f, 800)
            .Normalize(0.45f).ToClip("tileRotate");

    public static AudioClip TileFlip() =>
        new Synth(0.25f, 4).Noise(0, 0.22f, 0.5f, 0.9f, true, 0.7f).Note(0.02f, 400, 0.18f, 0.2f, Synth.Wave.Sine, 0.01f, 700)
            .Normalize(0.5f).ToClip("tileFlip");

    /// <summary>
    /// The tone sinks from 180 to 120 Hz, which with the dull noise burst gives a low thud.
    /// </summary>
    public static AudioClip TilePlace() =>
        new Synth(0.15f, 5).Note(0, 180, 0.12f, 0.6f, Synth.Wave.Sine, 0.001f, 120).Noise(0, 0.03f, 0.3f, 0.8f)
            .Normalize(0.55f).ToClip("tilePlace");

    public static AudioClip TimeRunningOut()
    {
        var s = new Synth(1.0f);
        // Alternates A5, E5, A5, E5 every quarter second.
        for (int i = 0; i < 4; i++) s.Note(i * 0.25f, F(i % 2 == 0 ? "A5" : "E5"), 0.12f, 0.4f, Synth.Wave.Soft, 0.002f);
        return s.Normalize(0.55f).ToClip("timeRunningOut");
    }

    public static AudioClip CountDown() =>
        new Synth(0.12f, 6).Note(0, 1000, 0.06f, 0.5f, Synth.Wave.Triangle, 0.001f).Noise(0, 0.01f, 0.3f, 0.2f)
            .Normalize(0.5f).ToClip("countDown");

    /// <summary>
    /// The glide is linear in hertz, from about 523 to 1047, an octave up.
    /// </summary>
    public static AudioClip TimeBonus() =>
        new Synth(0.35f).Note(0, F("C5"), 0.3f, 0.4f, Synth.Wave.Pluck, 0.003f, F("C6")).Normalize(0.55f).ToClip("timeBonus");

    public static AudioClip Points() =>
        new Synth(0.4f).Note(0, F("B5"), 0.08f, 0.4f, Synth.Wave.Pluck).Note(0.08f, F("E6"), 0.3f, 0.4f, Synth.Wave.Pluck)
            .Normalize(0.55f).ToClip("points");

    public static AudioClip Perfect()
    {
        var s = new Synth(1.8f);
        string[] fanfare = { "G4", "C5", "E5", "G5", "E5", "G5" };
        float[] at = { 0, 0.12f, 0.24f, 0.36f, 0.55f, 0.7f };
        for (int i = 0; i < fanfare.Length; i++) s.Note(at[i], F(fanfare[i]), i == fanfare.Length - 1 ? 1.0f : 0.25f, 0.4f, Synth.Wave.Pluck);
        // Both notes start with the held last fanfare note at 0.7 s, forming the closing chord.
        s.Note(0.7f, F("C6"), 1.0f, 0.25f, Synth.Wave.Bell).Note(0.7f, F("C4"), 1.0f, 0.2f, Synth.Wave.Soft);
        return s.Normalize(0.65f).ToClip("perfect");
    }

    public static AudioClip Achievement()
    {
        var s = new Synth(1.2f, 9);
        string[] sparkle = { "G5", "C6", "E6", "G6" };
        for (int i = 0; i < sparkle.Length; i++) s.Note(i * 0.06f, F(sparkle[i]), 0.8f, 0.3f, Synth.Wave.Bell);
        s.Noise(0, 0.3f, 0.05f, 0.05f, true);
        return s.Normalize(0.6f).ToClip("achievement");
    }

    public static AudioClip LevelLost()
    {
        var s = new Synth(1.2f);
        string[] fall = { "E5", "C5", "A4", "F4" };
        for (int i = 0; i < fall.Length; i++) s.Note(i * 0.18f, F(fall[i]), 0.5f, 0.35f, Synth.Wave.Soft);
        return s.Normalize(0.55f).ToClip("levelLost");
    }

    /// <summary>
    /// Higher variants last longer and start less muffled: 0.22 s at 0.93 for 0, 0.28 s at 0.89 for
    /// 2. From variant 3 the burst would outlast the 0.3 s buffer and lose the end of its fade.
    /// </summary>
    public static AudioClip Swipe(int variant) =>
        new Synth(0.3f, 20 + variant).Noise(0, 0.22f + variant * 0.03f, 0.5f, 0.93f - variant * 0.02f, true, 0.75f)
            .Normalize(0.4f).ToClip("swipe" + variant);

    /// <summary>A calm 16-bar loop for the menus: soft pads under a plucked arpeggio.</summary>
    public static AudioClip MenuMusic()
    {
        const float beat = 0.5f;
        string[][] chords =
        {
            new[] { "C4", "E4", "G4" }, new[] { "A3", "C4", "E4" }, new[] { "F3", "A3", "C4" }, new[] { "G3", "B3", "D4" },
        };
        // Four chords of four half-second beats, played twice, come to 16 s.
        var s = new Synth(chords.Length * 4 * beat * 2, 42);
        for (int bar = 0; bar < chords.Length * 2; bar++)
        {
            var chord = chords[bar % chords.Length];
            float t0 = bar * 4 * beat;
            // Pads sound an octave below the written chord and fill the whole two-second bar, with
            // a slow 0.4 s attack.
            foreach (var n in chord) s.Note(t0, F(n) / 2, 4 * beat, 0.12f, Synth.Wave.Soft, 0.4f);
            for (int i = 0; i < 8; i++)
            {
                int step = i % 4;
                // Steps 0, 1, 2, 3 pick chord notes 0, 1, 2, 1, so the figure rises and turns
                // back; the second half of the bar repeats it an octave higher.
                int idx = step == 3 ? 1 : step;
                // Notes start every 0.25 s but last 0.75 s, so up to three overlap.
                s.Note(t0 + i * beat / 2, F(chord[idx]) * (i >= 4 ? 2 : 1), beat * 1.5f, 0.1f, Synth.Wave.Pluck, 0.004f);
            }
        }
        return s.Normalize(0.35f).ToClip("menuMusic");
    }
}
