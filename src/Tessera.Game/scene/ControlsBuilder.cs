using System.Numerics;
using Tessera.Engine;

namespace Tessera;

/// <summary>Builds the controls screen: a row per board action with its two key buttons and its gamepad button.</summary>
public static class ControlsBuilder
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private const float FirstRowY = -300f, RowStep = 82f, RowHeight = 72f;
    private const float NameX = -365f, NameWidth = 310f, SlotX = -60f, SlotStep = 290f, SlotWidth = 280f, PadX = 460f, PadWidth = 150f;

    public static ControlsScreen Build(Transform parent)
    {
        var go = new GameObject("ControlsScreen", parent);
        var screen = go.AddComponent<ControlsScreen>();
        screen.id = ScreenID.controls;
        screen.ReturnId = ScreenID.options;
        screen.HasReturnButton = true;
        screen.SlotColor = Theme.PanelLight;
        screen.WaitingColor = Theme.Accent;
        screen.SlotTextColor = Theme.Text;
        screen.WaitingTextColor = Theme.TextOnAccent;
        var canvas = UiKit.ScreenCanvas(go);
        var t = canvas.transform;
        UiKit.Backdrop(t, Theme.Background);
        UiKit.CentredTitle(t, UiKit.LocaLabel(t, "Title", "Controls.TITLE", Theme.HeadingSize, Theme.Text, TextAnchor.MiddleCenter,
            Top, Vector2.Zero, Vector2.Zero, bold: true));
        var keysHeading = UiKit.LocaLabel(t, "KeysHeading", "Controls.KEYS", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
            new Vector2(SlotX + SlotStep / 2, FirstRowY + RowStep - 6), new Vector2(2 * SlotWidth, RowHeight), bold: true);
        var padHeading = UiKit.LocaLabel(t, "PadHeading", "Controls.GAMEPAD", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter,
            Top, new Vector2(PadX - 10, FirstRowY + RowStep - 6), new Vector2(PadWidth + 20, RowHeight), bold: true);
        // One line: a long word shrinks to the column's width rather than breaking.
        padHeading.horizontalOverflow = HorizontalWrapMode.Overflow;
        padHeading.resizeTextForBestFit = true;
        padHeading.resizeTextMinSize = 32;
        screen.TableCells.Add(keysHeading.rectTransform);
        screen.TableCells.Add(padHeading.rectTransform);

        var actions = Controls.All;
        for (int i = 0; i < actions.Count; i++)
        {
            ControlAction action = actions[i];
            float y = FirstRowY - i * RowStep;
            var name = UiKit.LocaLabel(t, "Name_" + action, "Controls." + action, Theme.SmallSize, Theme.Text, TextAnchor.MiddleLeft,
                Top, new Vector2(NameX, y), new Vector2(NameWidth, RowHeight));
            name.resizeTextForBestFit = true;
            name.resizeTextMinSize = 32;
            var row = new ControlsScreen.Row { Action = action };
            var slots = new List<Button>();
            var captions = new List<Text>();
            for (int slot = 0; slot < Controls.SlotsPerAction; slot++)
            {
                int s = slot;
                var b = UiKit.Button(t, "Key_" + action + "_" + slot, "", Theme.PanelLight, Theme.Text, Top,
                    new Vector2(SlotX + slot * SlotStep, y), new Vector2(SlotWidth, RowHeight), () => screen.ChooseSlot(action, s));
                var caption = UiKit.Caption(b);
                caption.fontSize = Theme.SmallSize;
                caption.resizeTextMinSize = 32;
                slots.Add(b);
                screen.TableCells.Add((RectTransform)b.transform);
                captions.Add(caption);
            }
            row.Slots = slots.ToArray();
            row.Captions = captions.ToArray();
            row.Pad = UiKit.Label(t, "Pad_" + action, "", Theme.SmallSize, Theme.TextMuted, TextAnchor.MiddleCenter, Top,
                new Vector2(PadX, y), new Vector2(PadWidth, RowHeight));
            screen.TableCells.Add(name.rectTransform);
            screen.TableCells.Add(row.Pad.rectTransform);
            screen.Rows.Add(row);
        }

        screen.StatusText = UiKit.Label(t, "ControlsStatus", "", Theme.SmallSize, Theme.TextWarning, TextAnchor.MiddleCenter,
            Bottom, new Vector2(0, 250), new Vector2(1000, 110));
        screen.StatusText.resizeTextForBestFit = true;
        screen.StatusText.resizeTextMinSize = 32;
        UiKit.LocaButton(t, "ControlsResetButton", "Controls.RESET", Theme.Danger, Theme.Text, Bottom, new Vector2(0, 120),
            new Vector2(Theme.ColumnWidth, Theme.ButtonHeight - 20), screen.ResetToDefaults);
        return screen;
    }
}
