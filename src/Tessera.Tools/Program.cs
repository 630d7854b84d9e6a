/*
 * Hands the command line to the tool runner with a console whose token Ctrl+C cancels, and returns
 * its result as the exit code.
 */
namespace Tessera.Tools;

public static class Program
{
    public static int Main(string[] args)
    {
        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process before the run could react to the
            // token.
            e.Cancel = true;
            cancel.Cancel();
        };
        var console = new ToolConsole(Console.Out, Console.Error, interactive: !Console.IsErrorRedirected)
        {
            Cancellation = cancel.Token,
        };
        return ToolRunner.Run(args, console);
    }
}
