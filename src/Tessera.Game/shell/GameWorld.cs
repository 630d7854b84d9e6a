using System.Runtime.CompilerServices;
using Tessera.Engine;

namespace Tessera;

/// <summary>
/// What one running game keeps outside its scene objects, with its one reset; each engine context (each game
/// running in the process) has its own. The static names the game's code
/// uses (<c>Release.instance</c>, <c>ServerEndpoints.Current</c>, <c>FocusManager</c>'s requests,
/// <c>NetworkTools.Multiplayer</c>, …) are views onto <see cref="Current"/>.
/// </summary>
/// <remarks>
/// <see cref="Reset"/> runs whenever the engine starts a world (a host starting, a test's new headless host): the
/// game's state, every singleton and the state registered with <see cref="SingletonRegistry"/>, the current board
/// and card, the touch state machine and the current screen start afresh, so that nothing of one game reaches the
/// next and no caller has to remember a hook. The server the host pointed the game at (<see cref="Server"/>) is
/// the host's setting and stays.
/// </remarks>
public sealed class GameWorld
{
#pragma warning disable CA2255 // the game's reset must join the engine's start before any world is started
    [ModuleInitializer]
    internal static void Attach() => EngineLoop.WorldStarted += Reset;
#pragma warning restore CA2255

    /// <summary>Each running game's world, in its engine context.</summary>
    private sealed class Holder
    {
        public GameWorld World = new(new ServerConnection());
    }

    private static readonly ContextLocal<Holder> holder = new(() => new Holder());

    /// <summary>The running game's world.</summary>
    public static GameWorld Current => holder.Value.World;

    private GameWorld(ServerConnection server) => Server = server;

    /// <summary>The server the game talks to, as the host set it up.</summary>
    public ServerConnection Server { get; }

    /// <summary>The input focus requests and holder.</summary>
    public FocusState Focus { get; } = new();

    /// <summary>The clock of play, which stands still while a play screen is paused.</summary>
    public PlayClock PlayClock { get; } = new();

    /// <summary>The board's keys as read from the preferences (and changed since), once they are asked for.</summary>
    internal Dictionary<ControlAction, KeyChord?[]>? ControlBindings { get; set; }

    /// <summary>The frame in which the back key was last taken (see <see cref="BackKey"/>).</summary>
    internal int BackKeyFrame { get; set; } = -1;

    /// <summary>Receiver of the session protocol's processed commands, or null.</summary>
    public IMultiplayer? Multiplayer { get; set; }

    /// <summary>Stands in for the game link in tests: receives every packet that would be sent.</summary>
    internal Func<string, bool>? LinkTransport { get; set; }

    /// <summary>Forgets the game's state: the next scene starts as the first one of the process did.</summary>
    public static void Reset()
    {
        var h = holder.Value;
        h.World = new GameWorld(h.World.Server);
        SingletonRegistry.ResetAll();
        BoardPieces.Forget();
        MoveRecorder.Forget();
        GameLogic.ResetShared();
        MovementState.ForgetUnowned();
        Game.ForgetScreens();
    }
}
