using System.Runtime.CompilerServices;

namespace Tessera.Engine;

/// <summary>
/// The state of one running game: what the engine's static accessors (<see cref="World"/>, <see cref="Time"/>,
/// <see cref="Input"/>, <see cref="Screen"/>, <see cref="UiSystem"/>, …) and the game's own read and write. Each
/// piece of it is a <see cref="ContextLocal{T}"/>, made on first use in the context that uses it.
/// </summary>
/// <remarks>
/// The current context is the one a host made current on this thread for the call at hand (<see cref="Use"/>,
/// around every frame and every scripted input), else the one of the calling flow (<see cref="Enter"/>: it flows
/// into the tasks, timers and threads started from there, so that a network callback finds its game), else
/// <see cref="Default"/>. A process with one game (the window) uses the default context throughout; two headless
/// games in one process each run in a context of their own and share nothing.
/// </remarks>
public sealed class EngineContext
{
    /// <summary>How many <see cref="ContextLocal{T}"/> a process may declare.</summary>
    internal const int Capacity = 512;

    private static readonly AsyncLocal<EngineContext?> flowing = new();

    [ThreadStatic] private static EngineContext? onThread;

    /// <summary>The context of a process that runs one game.</summary>
    public static EngineContext Default { get; } = new("default");

    /// <summary>The running game's context.</summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => onThread ?? flowing.Value ?? Default;
    }

    /// <summary>The context the calling flow entered, or null (the default applies).</summary>
    public static EngineContext? Entered => flowing.Value;

    private readonly object?[] slots = new object?[Capacity];

    public EngineContext(string name = "game") => Name = name;

    /// <summary>A name for logs and test failures.</summary>
    public string Name { get; }

    /// <summary>Makes this the context of the calling flow: this thread from here on, and every task, timer and
    /// thread started from it.</summary>
    public void Enter() => flowing.Value = this;

    /// <summary>Makes this the context of the calling thread until the returned scope is disposed, whatever flow
    /// the call comes from (a host stepping its game from a test's thread).</summary>
    public Scope Use()
    {
        var previous = onThread;
        onThread = this;
        return new Scope(previous);
    }

    /// <summary>Restores the thread's previous context.</summary>
    public readonly struct Scope : IDisposable
    {
        private readonly EngineContext? previous;

        internal Scope(EngineContext? previous) => this.previous = previous;

        public void Dispose() => onThread = previous;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal object? Slot(int index) => slots[index];

    /// <summary>Stores a fresh value unless another thread stored one first; returns the one stored.</summary>
    internal object Fill(int index, object value) => Interlocked.CompareExchange(ref slots[index], value, null) ?? value;

    public override string ToString() => "engine context " + Name;
}

/// <summary>
/// A value of which each <see cref="EngineContext"/> has its own, made by the given factory on first use: the way
/// a static of the engine or the game keeps one value per running game. Declare it once, in a static readonly
/// field, and read <see cref="Value"/> where the static was read.
/// </summary>
public sealed class ContextLocal<T> where T : class
{
    private readonly int index;
    private readonly Func<T> create;

    public ContextLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        index = ContextSlots.Take();
        this.create = create;
    }

    /// <summary>The current context's value.</summary>
    public T Value
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var context = EngineContext.Current;
            object? value = context.Slot(index);
            return Unsafe.As<T>(value ?? context.Fill(index, create()));
        }
    }

    /// <summary>The given context's value.</summary>
    public T In(EngineContext context) => Unsafe.As<T>(context.Slot(index) ?? context.Fill(index, create()));
}

internal static class ContextSlots
{
    private static int next = -1;

    public static int Take()
    {
        int index = Interlocked.Increment(ref next);
        if (index >= EngineContext.Capacity)
            throw new InvalidOperationException("more than " + EngineContext.Capacity + " context-local values are declared");
        return index;
    }
}
