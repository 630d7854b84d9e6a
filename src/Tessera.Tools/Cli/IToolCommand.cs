namespace Tessera.Tools;

/// <summary>One sub-command of the tool.</summary>
public interface IToolCommand
{
    string Name { get; }

    /// <summary>One line for the command list.</summary>
    string Summary { get; }

    /// <summary>The full help text: the call and every option.</summary>
    string Usage { get; }

    /// <summary>Runs the command; returns the exit code. Throws <see cref="UsageException"/> for a bad command line.</summary>
    int Run(ArgList args, ToolConsole console);
}

/// <summary>Where a command writes: results to <see cref="Out"/>, progress and problems to <see cref="Err"/>.</summary>
public sealed class ToolConsole
{
    public ToolConsole(TextWriter output, TextWriter error, bool interactive = false)
    {
        Out = output;
        Err = error;
        Interactive = interactive;
    }

    public TextWriter Out { get; }
    public TextWriter Err { get; }

    /// <summary>Progress may overwrite its line (a terminal) rather than print a new one.</summary>
    public bool Interactive { get; }

    /// <summary>Cancelled by Ctrl+C.</summary>
    public CancellationToken Cancellation { get; init; }
}
