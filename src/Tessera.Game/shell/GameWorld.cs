using System.Runtime.CompilerServices;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The one reset of what the game keeps between frames outside its scene objects: every singleton and the state
/// registered with <see cref="SingletonRegistry"/>, the current board and card, the touch state machine, the
/// current screen and the network's test hooks. It runs whenever the engine starts a world (a host starting, a
/// test's new headless host), so that nothing of one game reaches the next and no caller has to remember a hook.
/// </summary>
public static class GameWorld
{
#pragma warning disable CA2255 // the game's reset must join the engine's start before any world is started
    [ModuleInitializer]
    internal static void Attach() => EngineLoop.WorldStarted += Reset;
#pragma warning restore CA2255

    /// <summary>Forgets the game's state: the next scene starts as the first one of the process did.</summary>
    public static void Reset()
    {
        SingletonRegistry.ResetAll();
        BoardPieces.Forget();
        MoveRecorder.Forget();
        GameLogic.ResetShared();
        MovementState.ForgetUnowned();
        Game.ForgetScreens();
        NetworkTools.Multiplayer = null;
        SocketController.Transport = null;
    }
}
