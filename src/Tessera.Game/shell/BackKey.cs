using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The device's back key: Escape, or B on a gamepad. Each press goes to one reader: a shown dialog first (it answers
/// as its cancelling button would), else the first reader that takes it in the frame.
/// </summary>
public static class BackKey
{
    private static int takenFrame = -1;

    // Frame numbers start again in a new world: a press taken in the last one must not hide one in this one.
    static BackKey() => SingletonRegistry.Register(() => takenFrame = -1);

    /// <summary>The back key was let go in this frame.</summary>
    public static bool Pressed => Input.GetKeyUp(KeyCode.Escape) || Input.GetButtonUp(GamepadButton.B);

    /// <summary>
    /// True once per frame in which the back key was pressed and no dialog answered it: the caller acts on it and
    /// no one else does.
    /// </summary>
    public static bool Take()
    {
        if (!Pressed || takenFrame == Time.frameCount) return false;
        takenFrame = Time.frameCount;
        return !RateMyAppDialog.TakesBackKey() && !MessageWindowHandler.TakesBackKey();
    }
}
