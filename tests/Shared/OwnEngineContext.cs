using System.Reflection;
using Tessera.Engine;
using Xunit.Sdk;

namespace Tessera.Testing;

/// <summary>
/// Runs every test in an engine context of its own, so that tests running at the same time share no engine or
/// game state: a test whose class made a headless host keeps that host's context; any other gets a fresh one.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class OwnEngineContextAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => Enter(methodUnderTest.Name);

    /// <summary>Gives the calling flow an engine context of its own unless it has entered one. A test class's
    /// constructor that sets engine state without making a headless host calls this first: the constructor runs
    /// before <see cref="Before"/>, and its context is the one its tests see.</summary>
    public static void Enter(string name)
    {
        if (EngineContext.Entered is null) new EngineContext(name).Enter();
    }
}

/// <summary>
/// Tests running at the same time wait in real time for servers, workers and network threads on the thread pool;
/// with few pool threads to start with, those waits would starve the work they wait for.
/// </summary>
internal static class ParallelTestThreads
{
#pragma warning disable CA2255 // the pool must be large enough before the first test starts
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 4 * Environment.ProcessorCount), Math.Max(io, 4 * Environment.ProcessorCount));
    }
#pragma warning restore CA2255
}

/// <summary>Tests that change what every test in the process sees run alone, after the others: the environment,
/// the tile registry (filled, cleared or swapped for another set), the card generator's database (one per process
/// in the solver).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWide
{
    public const string Name = "process-wide state";
}
