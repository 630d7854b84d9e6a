using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>What a player can do on the board by key or gamepad; each has up to two keys of its own.</summary>
public enum ControlAction
{
    NextTile, PreviousTile, MoveLeft, MoveRight, MoveUp, MoveDown, Place, TurnLeft, TurnRight, Flip, BackToTray,
    Undo, Redo, Hint, Reset, Pause,
}

/// <summary>A key with the modifiers held with it: Ctrl+Shift+Z. Written and read as "ctrl+shift+z".</summary>
public readonly record struct KeyChord(KeyCode Key, bool Control = false, bool Shift = false)
{
    public bool Matches(KeyPress p) => p.key == Key && p.control == Control && p.shift == Shift;

    /// <summary>The form stored in the preferences and read by input scripts: "ctrl+shift+z", "tab", "alpha1".</summary>
    public override string ToString() =>
        (Control ? "ctrl+" : "") + (Shift ? "shift+" : "") + Key.ToString().ToLowerInvariant();

    /// <summary>The form shown to the player: "Ctrl+Shift+Z", "Left arrow", "1".</summary>
    public string Shown() => (Control ? "Ctrl+" : "") + (Shift ? "Shift+" : "") + KeyName(Key);

    public static string KeyName(KeyCode key) => key switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)(key - KeyCode.Alpha0)).ToString(CultureInfo.InvariantCulture),
        KeyCode.LeftArrow => "←",
        KeyCode.RightArrow => "→",
        KeyCode.UpArrow => "↑",
        KeyCode.DownArrow => "↓",
        KeyCode.Return => "Enter",
        KeyCode.KeypadEnter => "Keypad Enter",
        KeyCode.PageUp => "Page Up",
        KeyCode.PageDown => "Page Down",
        _ => key.ToString(),
    };

    /// <summary>Reads "ctrl+shift+z" (any case, modifiers in any order); false for anything else.</summary>
    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        bool control = false, shift = false;
        string[] parts = text.Trim().Split('+');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].Trim().ToLowerInvariant())
            {
                case "ctrl": case "control": control = true; break;
                case "shift": shift = true; break;
                default: return false;
            }
        }
        string name = parts[^1].Trim();
        if (name.Length == 0 || char.IsDigit(name[0]) && name.Length > 1) return false;
        if (name.Length == 1 && char.IsDigit(name[0])) name = "Alpha" + name;
        if (!Enum.TryParse(name, ignoreCase: true, out KeyCode key) || key == KeyCode.None || !Enum.IsDefined(key))
            return false;
        if (IsModifier(key)) return false;
        chord = new KeyChord(key, control, shift);
        return true;
    }

    public static bool IsModifier(KeyCode key) => key is KeyCode.LeftShift or KeyCode.RightShift or KeyCode.LeftControl
        or KeyCode.RightControl or KeyCode.LeftAlt or KeyCode.RightAlt;
}

/// <summary>
/// The board's keys and gamepad buttons. Each action has up to <see cref="SlotsPerAction"/> keys; the player may
/// rebind them (a key another action uses, or one the game keeps for itself, is refused with the reason) and go back
/// to the defaults. They are kept in the preferences under <see cref="GameState.ControlsKey"/>, one
/// "Action=key,key" a line; a line that cannot be read leaves that action at its defaults and says so in the log.
/// The gamepad's buttons are fixed. The menus' keys (Tab, arrows, Enter, Space, Escape) are the engine's and fixed.
/// </summary>
public static class Controls
{
    public const int SlotsPerAction = 2;


    public static readonly IReadOnlyDictionary<ControlAction, KeyChord[]> Defaults = new Dictionary<ControlAction, KeyChord[]>
    {
        [ControlAction.NextTile] = new[] { new KeyChord(KeyCode.Tab) },
        [ControlAction.PreviousTile] = new[] { new KeyChord(KeyCode.Tab, Shift: true) },
        [ControlAction.MoveLeft] = new[] { new KeyChord(KeyCode.LeftArrow), new KeyChord(KeyCode.A) },
        [ControlAction.MoveRight] = new[] { new KeyChord(KeyCode.RightArrow), new KeyChord(KeyCode.D) },
        [ControlAction.MoveUp] = new[] { new KeyChord(KeyCode.UpArrow), new KeyChord(KeyCode.W) },
        [ControlAction.MoveDown] = new[] { new KeyChord(KeyCode.DownArrow), new KeyChord(KeyCode.S) },
        [ControlAction.Place] = new[] { new KeyChord(KeyCode.Return), new KeyChord(KeyCode.Space) },
        [ControlAction.TurnLeft] = new[] { new KeyChord(KeyCode.Q) },
        [ControlAction.TurnRight] = new[] { new KeyChord(KeyCode.E) },
        [ControlAction.Flip] = new[] { new KeyChord(KeyCode.F) },
        [ControlAction.BackToTray] = new[] { new KeyChord(KeyCode.Backspace) },
        [ControlAction.Undo] = new[] { new KeyChord(KeyCode.Z, Control: true) },
        [ControlAction.Redo] = new[] { new KeyChord(KeyCode.Y, Control: true), new KeyChord(KeyCode.Z, Control: true, Shift: true) },
        [ControlAction.Hint] = new[] { new KeyChord(KeyCode.H) },
        [ControlAction.Reset] = new[] { new KeyChord(KeyCode.R) },
        [ControlAction.Pause] = new[] { new KeyChord(KeyCode.P) },
    };

    /// <summary>The gamepad button of each action that has one (fixed).</summary>
    public static GamepadButton? ButtonOf(ControlAction action) => action switch
    {
        ControlAction.NextTile => GamepadButton.RightTrigger,
        ControlAction.PreviousTile => GamepadButton.LeftTrigger,
        ControlAction.MoveLeft => GamepadButton.DPadLeft,
        ControlAction.MoveRight => GamepadButton.DPadRight,
        ControlAction.MoveUp => GamepadButton.DPadUp,
        ControlAction.MoveDown => GamepadButton.DPadDown,
        ControlAction.Place => GamepadButton.A,
        ControlAction.TurnLeft => GamepadButton.LeftShoulder,
        ControlAction.TurnRight => GamepadButton.RightShoulder,
        ControlAction.Flip => GamepadButton.Y,
        ControlAction.Hint => GamepadButton.X,
        ControlAction.Undo => GamepadButton.Select,
        ControlAction.Pause => GamepadButton.Start,
        _ => null,
    };

    /// <summary>Every action in the order the controls screen lists them.</summary>
    public static IReadOnlyList<ControlAction> All { get; } = Enum.GetValues<ControlAction>();

    /// <summary>The keys the game keeps for itself: the back key and the tile numbers.</summary>
    public static bool IsReserved(KeyCode key) => key is KeyCode.Escape or (>= KeyCode.Alpha1 and <= KeyCode.Alpha9)
        or KeyCode.F11;

    /// <summary>The bindings of the running game (its world keeps them), read from the preferences when first asked for.</summary>
    private static Dictionary<ControlAction, KeyChord?[]> Bindings => GameWorld.Current.ControlBindings ??= Load();

    /// <summary>The keys of an action, slot by slot (null: an empty slot).</summary>
    public static IReadOnlyList<KeyChord?> KeysOf(ControlAction action) => Bindings[action];

    /// <summary>Whether one of the action's keys (or its button) was pressed in this frame.</summary>
    public static bool Pressed(ControlAction action)
    {
        if (ButtonOf(action) is { } b && Input.GetButtonDown(b)) return true;
        KeyChord?[] keys = Bindings[action];
        var presses = Input.keyPresses;
        for (int i = 0; i < presses.Count; i++)
            foreach (KeyChord? k in keys)
                if (k is { } chord && chord.Matches(presses[i])) return true;
        return false;
    }

    /// <summary>The action a key is bound to, or null.</summary>
    public static ControlAction? ActionOf(KeyChord chord)
    {
        foreach (var (action, keys) in Bindings)
            foreach (KeyChord? k in keys)
                if (k == chord) return action;
        return null;
    }

    /// <summary>Why a key cannot go to an action's slot, or null when it can.</summary>
    public static RebindRefusal? CanBind(ControlAction action, int slot, KeyChord chord)
    {
        if (IsReserved(chord.Key) && !chord.Control) return new RebindRefusal(chord, null);
        // The action's own other key may move to this slot; another action's is refused.
        if (ActionOf(chord) is { } other && other != action) return new RebindRefusal(chord, other);
        return null;
    }

    /// <summary>Binds a key to an action's slot and saves; refused (nothing changes) when <see cref="CanBind"/> says why.</summary>
    public static RebindRefusal? Rebind(ControlAction action, int slot, KeyChord chord)
    {
        if (slot < 0 || slot >= SlotsPerAction) throw new ArgumentOutOfRangeException(nameof(slot));
        if (CanBind(action, slot, chord) is { } refusal) return refusal;
        KeyChord?[] keys = Bindings[action];
        // Already the action's other key: it moves to this slot.
        for (int i = 0; i < keys.Length; i++)
            if (i != slot && keys[i] == chord) keys[i] = null;
        keys[slot] = chord;
        Save();
        return null;
    }

    /// <summary>Empties an action's slot and saves.</summary>
    public static void Clear(ControlAction action, int slot)
    {
        Bindings[action][slot] = null;
        Save();
    }

    /// <summary>Every action back to its default keys; saved.</summary>
    public static void ResetToDefaults()
    {
        GameWorld.Current.ControlBindings = DefaultBindings();
        PlayerPrefs.DeleteKey(GameState.ControlsKey);
        PlayerPrefs.Save();
    }

    private static Dictionary<ControlAction, KeyChord?[]> DefaultBindings()
    {
        var d = new Dictionary<ControlAction, KeyChord?[]>();
        foreach (ControlAction a in All)
        {
            var keys = new KeyChord?[SlotsPerAction];
            for (int i = 0; i < Defaults[a].Length && i < SlotsPerAction; i++) keys[i] = Defaults[a][i];
            d[a] = keys;
        }
        return d;
    }

    /// <summary>Writes every action that differs from its defaults.</summary>
    private static void Save()
    {
        var defaults = DefaultBindings();
        var lines = new List<string>();
        foreach (ControlAction a in All)
        {
            if (Bindings[a].SequenceEqual(defaults[a])) continue;
            lines.Add(a + "=" + string.Join(",", Bindings[a].Select(k => k?.ToString() ?? "")));
        }
        if (lines.Count == 0) PlayerPrefs.DeleteKey(GameState.ControlsKey);
        else PlayerPrefs.SetString(GameState.ControlsKey, string.Join("\n", lines));
        PlayerPrefs.Save();
    }

    /// <summary>The saved keys over the defaults; what cannot be read, or would clash, stays at its default.</summary>
    private static Dictionary<ControlAction, KeyChord?[]> Load()
    {
        var result = DefaultBindings();
        string saved = PlayerPrefs.GetString(GameState.ControlsKey, "");
        if (saved.Length == 0) return result;
        var changed = new Dictionary<ControlAction, KeyChord?[]>();
        foreach (string raw in saved.Split('\n'))
        {
            string line = raw.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(line[..eq], out ControlAction action) || !Enum.IsDefined(action))
            {
                Debug.LogWarning("Controls: a saved line that names no action is skipped: " + Shorten(line));
                continue;
            }
            string[] parts = line[(eq + 1)..].Split(',');
            var keys = new KeyChord?[SlotsPerAction];
            bool readable = parts.Length <= SlotsPerAction;
            for (int i = 0; readable && i < parts.Length; i++)
            {
                if (parts[i].Trim().Length == 0) continue;
                if (KeyChord.TryParse(parts[i], out KeyChord k) && !(IsReserved(k.Key) && !k.Control)) keys[i] = k;
                else readable = false;
            }
            if (!readable)
            {
                Debug.LogWarning("Controls: the saved keys of " + action + " cannot be read; its default keys are used");
                continue;
            }
            changed[action] = keys;
        }
        foreach (var (action, keys) in changed) result[action] = keys;
        // A key saved for two actions (an edited file) is no binding: both of them fall back to their defaults.
        foreach (var (action, keys) in changed)
            foreach (KeyChord? k in keys)
                if (k is { } chord && result.Any(o => o.Key != action && o.Value.Contains(chord)))
                {
                    Debug.LogWarning("Controls: the saved key " + chord + " of " + action + " is also another action's; its default keys are used");
                    result[action] = DefaultBindings()[action];
                    break;
                }
        return result;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";
}

/// <summary>Why a key was not bound: the action that has it already, or none when the game keeps the key.</summary>
public readonly record struct RebindRefusal(KeyChord Chord, ControlAction? TakenBy);
