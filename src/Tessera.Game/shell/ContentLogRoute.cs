using System.Runtime.CompilerServices;
using Tessera.Engine;

namespace Tessera;

/// <summary>Sends the content code's log lines (card database, level lists, generator) to the game's log.</summary>
public static class ContentLogRoute
{
    public static readonly ContentLogSink ToGameLog =
        new(Debug.LogError, Debug.LogWarning, Debug.Log, Debug.LogDetail);

#pragma warning disable CA2255 // the game's own log, routed before any of its code reads content
    [ModuleInitializer]
    internal static void Install() => ContentLog.Sink = ToGameLog;
#pragma warning restore CA2255
}
