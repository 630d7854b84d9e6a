using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The device's back key: Escape, or B on a gamepad. Each press goes to one reader: a shown dialog first (it answers
/// as its cancelling button would), else the first reader that takes it in the frame.
/// </summary>
public static class BackKey
{

    /// <summary>The back key was let go in this frame.</summary>
    public static bool Pressed => Input.GetKeyUp(KeyCode.Escape) || Input.GetButtonUp(GamepadButton.B);

    /// <summary>
    /// True once per frame in which the back key was pressed and no dialog answered it: the caller acts on it and
    /// no one else does.
    /// </summary>
    public static bool Take()
    {
        // Kept by the game world: frame numbers start again in a new one.
        var world = GameWorld.Current;
        if (!Pressed || world.BackKeyFrame == Time.frameCount) return false;
        world.BackKeyFrame = Time.frameCount;
        return !RateMyAppDialog.TakesBackKey() && !MessageWindowHandler.TakesBackKey();
    }
}
