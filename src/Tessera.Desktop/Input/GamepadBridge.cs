using Raylib_cs;
using Pad = Tessera.Engine.GamepadButton;

namespace Tessera.Desktop;

/// <summary>
/// What a gamepad's state means to the engine: a button's change is a press or a release, and the left stick
/// pushed past <see cref="PressAt"/> is the D-pad held that way until it comes back under <see cref="ReleaseAt"/>,
/// so that a stick resting near the middle neither presses nor flickers.
/// </summary>
public sealed class GamepadReader
{
    public const float PressAt = 0.5f;
    public const float ReleaseAt = 0.3f;

    private readonly bool[] buttons = new bool[Enum.GetValues<Pad>().Length];
    private readonly bool[] stick = new bool[4]; // up, down, left, right
    private readonly bool[] reported = new bool[Enum.GetValues<Pad>().Length];

    /// <summary>
    /// Takes one frame's state: which buttons are down, and the stick (x to the right, y downwards as the pads
    /// report it); calls <paramref name="feed"/> for every button that went down or up.
    /// </summary>
    public void Update(Func<Pad, bool> down, float stickX, float stickY, Action<Pad, bool> feed)
    {
        Hold(0, -stickY);
        Hold(1, stickY);
        Hold(2, -stickX);
        Hold(3, stickX);
        foreach (Pad b in Enum.GetValues<Pad>())
        {
            bool now = down(b) || b switch
            {
                Pad.DPadUp => stick[0],
                Pad.DPadDown => stick[1],
                Pad.DPadLeft => stick[2],
                Pad.DPadRight => stick[3],
                _ => false,
            };
            if (now == reported[(int)b]) continue;
            reported[(int)b] = now;
            feed(b, now);
        }
    }

    /// <summary>Lets go of everything held (the pad was unplugged).</summary>
    public void Release(Action<Pad, bool> feed) => Update(_ => false, 0f, 0f, feed);

    private void Hold(int direction, float amount)
    {
        if (!stick[direction] && amount >= PressAt) stick[direction] = true;
        else if (stick[direction] && amount < ReleaseAt) stick[direction] = false;
    }
}

/// <summary>Reads the first gamepad Raylib knows of, once a frame, into the engine's input.</summary>
internal sealed class GamepadBridge
{
    private const int MaxPads = 4;
    private readonly GamepadReader reader = new();
    private int pad = -1;

    private static readonly Dictionary<Pad, GamepadButton> Buttons = new()
    {
        [Pad.DPadUp] = GamepadButton.LeftFaceUp,
        [Pad.DPadDown] = GamepadButton.LeftFaceDown,
        [Pad.DPadLeft] = GamepadButton.LeftFaceLeft,
        [Pad.DPadRight] = GamepadButton.LeftFaceRight,
        [Pad.A] = GamepadButton.RightFaceDown,
        [Pad.B] = GamepadButton.RightFaceRight,
        [Pad.X] = GamepadButton.RightFaceLeft,
        [Pad.Y] = GamepadButton.RightFaceUp,
        [Pad.LeftShoulder] = GamepadButton.LeftTrigger1,
        [Pad.RightShoulder] = GamepadButton.RightTrigger1,
        [Pad.LeftTrigger] = GamepadButton.LeftTrigger2,
        [Pad.RightTrigger] = GamepadButton.RightTrigger2,
        [Pad.Select] = GamepadButton.MiddleLeft,
        [Pad.Start] = GamepadButton.MiddleRight,
    };

    public void Poll()
    {
        if (pad < 0 || !Raylib.IsGamepadAvailable(pad))
        {
            if (pad >= 0) reader.Release(Engine.Input.FeedButton);
            pad = -1;
            for (int i = 0; i < MaxPads && pad < 0; i++)
                if (Raylib.IsGamepadAvailable(i)) pad = i;
            if (pad < 0) return;
        }
        int p = pad;
        reader.Update(b => Raylib.IsGamepadButtonDown(p, Buttons[b]),
            Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(p, GamepadAxis.LeftY),
            Engine.Input.FeedButton);
    }
}
