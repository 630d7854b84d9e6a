using System.Globalization;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Options → Controls: every board action with its two keys and its gamepad button. Choosing a key's button waits
/// for the next key (with Ctrl and Shift as held): it is bound there unless another action has it or the game keeps
/// it, which the status line says; Escape gives up the wait, Delete empties the slot. "Reset to defaults" puts every
/// key back. The keys are kept in the preferences at once.
/// </summary>
public sealed class ControlsScreen : IScreen
{
    /// <summary>One row: its action, and the buttons of its key slots with their captions.</summary>
    public sealed class Row
    {
        public ControlAction Action;
        public Button[] Slots = Array.Empty<Button>();
        public Text[] Captions = Array.Empty<Text>();
        public Text? Pad;
    }

    public List<Row> Rows = new();
    public Text? StatusText;
    public Color SlotColor = Color.gray, WaitingColor = Color.white;
    public Color SlotTextColor = Color.white, WaitingTextColor = Color.black;

    public string ActionLocaPrefix = "Controls.";
    public string HintLocaId = "Controls.HINT";
    public string PromptLocaId = "Controls.PRESS_KEY";
    public string TakenLocaId = "Controls.TAKEN";
    public string ReservedLocaId = "Controls.RESERVED";
    public string BoundLocaId = "Controls.BOUND";
    public string ClearedLocaId = "Controls.CLEARED";
    public string ResetDoneLocaId = "Controls.RESET_DONE";
    public string EmptySlot = "—";

    /// <summary>The table's boxes (headings, names, key buttons, gamepad buttons), laid out for the narrowest canvas.
    /// A wider canvas (a landscape window's, which is drawn small) spreads them across, up to
    /// <see cref="MaxSpread"/> times as wide, so that the key names fit their buttons at a readable size.</summary>
    public List<RectTransform> TableCells = new();
    public float MaxSpread = 1.8f;
    private readonly List<(float X, float Width)> builtCells = new();
    private float spread = 1f;

    private (ControlAction Action, int Slot)? waiting;
    private int waitFrom;
    private readonly Func<bool> waitClaim;

    public ControlsScreen() => waitClaim = () => waiting is not null && isActiveAndEnabled;

    /// <summary>The slot waiting for a key, or null.</summary>
    public (ControlAction Action, int Slot)? Waiting => waiting;

    public override void Show()
    {
        base.Show();
        SpreadTable();
        waiting = null;
        EventSystem.current?.Navigation.AddClaim(waitClaim);
        Refresh();
        SetStatus(LocaManager.GetString(HintLocaId));
    }

    protected override void OnDisable()
    {
        waiting = null;
        EventSystem.current?.Navigation.RemoveClaim(waitClaim);
    }

    public string ActionName(ControlAction a) => LocaManager.GetString(ActionLocaPrefix + a);

    /// <summary>A key slot's button: the slot waits for the next key.</summary>
    public void ChooseSlot(ControlAction action, int slot)
    {
        Game.PlaySound(SoundType.button);
        waiting = (action, slot);
        // The key that pressed the button (Enter, Space) is not the one asked for.
        waitFrom = Time.frameCount + 1;
        Refresh();
        SetStatus(Format(PromptLocaId, ActionName(action)));
    }

    /// <summary>The back key gives up a wait for a key; otherwise it leaves the screen.</summary>
    public override bool OnBackKey()
    {
        if (waiting is null) return false;
        waiting = null;
        Refresh();
        SetStatus(LocaManager.GetString(HintLocaId));
        return true;
    }

    /// <summary>Spreads the table over the room the canvas has beyond its narrowest width (again when the window changes).</summary>
    private void SpreadTable()
    {
        if (gameObject.GetComponentInChildren<Canvas>() is not { } canvas) return;
        float f = Math.Clamp(canvas.CanvasSize.X / canvas.referenceResolution.X, 1f, MaxSpread);
        if (builtCells.Count != TableCells.Count)
        {
            builtCells.Clear();
            builtCells.AddRange(TableCells.Select(c => (c.anchoredPosition.X / spread, c.sizeDelta.X / spread)));
        }
        if (f == spread) return;
        spread = f;
        for (int i = 0; i < TableCells.Count; i++)
        {
            var (x, w) = builtCells[i];
            float old = TableCells[i].sizeDelta.X;
            TableCells[i].anchoredPosition = new System.Numerics.Vector2(x * f, TableCells[i].anchoredPosition.Y);
            TableCells[i].sizeDelta = new System.Numerics.Vector2(w * f, TableCells[i].sizeDelta.Y);
            // A button's caption keeps its margins: it gains what the button gains.
            if (TableCells[i].GetComponent<Button>() is { } b && UiKit.Caption(b) is { } caption)
            {
                var c = caption.rectTransform;
                c.sizeDelta = new System.Numerics.Vector2(c.sizeDelta.X + (w * f - old), c.sizeDelta.Y);
            }
        }
    }

    protected override void Update()
    {
        SpreadTable();
        if (waiting is not { } w || Time.frameCount < waitFrom) return;
        foreach (KeyPress p in Input.keyPresses)
        {
            // Escape is answered on its release, as the back key (above); modifiers only count held with a key.
            if (p.key == KeyCode.Escape || KeyChord.IsModifier(p.key)) continue;
            waiting = null;
            if (p.key == KeyCode.Delete && !p.control && !p.shift)
            {
                Controls.Clear(w.Action, w.Slot);
                SetStatus(Format(ClearedLocaId, ActionName(w.Action)));
            }
            else Bind(w.Action, w.Slot, new KeyChord(p.key, p.control, p.shift));
            Refresh();
            return;
        }
    }

    /// <summary>Binds the key, or says why not.</summary>
    public void Bind(ControlAction action, int slot, KeyChord chord)
    {
        RebindRefusal? refusal = Controls.Rebind(action, slot, chord);
        if (refusal is { TakenBy: { } other }) SetStatus(Format(TakenLocaId, chord.Shown(), ActionName(other)));
        else if (refusal is not null) SetStatus(Format(ReservedLocaId, chord.Shown()));
        else SetStatus(Format(BoundLocaId, ActionName(action), chord.Shown()));
        Refresh();
    }

    public void ResetToDefaults()
    {
        Game.PlaySound(SoundType.button);
        waiting = null;
        Controls.ResetToDefaults();
        Refresh();
        SetStatus(LocaManager.GetString(ResetDoneLocaId));
    }

    /// <summary>Every slot's caption from the bindings; the waiting one marked.</summary>
    public void Refresh()
    {
        foreach (Row row in Rows)
        {
            var keys = Controls.KeysOf(row.Action);
            for (int i = 0; i < row.Captions.Length; i++)
            {
                row.Captions[i].text = i < keys.Count && keys[i] is { } k ? k.Shown() : EmptySlot;
                bool wanted = waiting == (row.Action, i);
                if (row.Slots[i].targetGraphic is { } g) g.color = wanted ? WaitingColor : SlotColor;
                row.Captions[i].color = wanted ? WaitingTextColor : SlotTextColor;
            }
            if (row.Pad is not null) row.Pad.text = PadName(Controls.ButtonOf(row.Action));
        }
    }

    public static string PadName(GamepadButton? b) => b switch
    {
        null => "",
        GamepadButton.DPadUp => "D-pad ↑",
        GamepadButton.DPadDown => "D-pad ↓",
        GamepadButton.DPadLeft => "D-pad ←",
        GamepadButton.DPadRight => "D-pad →",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.LeftTrigger => "LT",
        GamepadButton.RightTrigger => "RT",
        GamepadButton.Select => "Back",
        { } other => other.ToString(),
    };

    private void SetStatus(string text)
    {
        if (StatusText is not null) StatusText.text = text;
    }

    private static string Format(string id, params object[] args) =>
        string.Format(CultureInfo.InvariantCulture, LocaManager.GetString(id), args);

}
