
namespace Tessera.Tools;

/// <summary>Picks the sub-command, shows help, and turns a bad command line into its message and exit code 2.</summary>
public static class ToolRunner
{
    public const int Ok = 0;
    public const int Problems = 1;
    public const int BadUsage = 2;
    public const int Cancelled = 130;

    /// <summary>
    /// A command is reachable only through this array, whose order is also that of the help list.
    /// </summary>
    public static readonly IToolCommand[] Commands =
    {
        new GenerateCommand(),
        new BuildListsCommand(),
        new ValidateCommand(),
        new InspectCommand(),
        new RateCommand(),
        new RebuildCommand(),
    };

    public static int Run(IReadOnlyList<string> args, ToolConsole console)
    {
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help" && args.Count == 1)
        {
            console.Out.Write(Help());
            return args.Count == 0 ? BadUsage : Ok;
        }
        if (args is ["--version"])
        {
            console.Out.WriteLine(ProductVersion.Line("tessera-tools"));
            return Ok;
        }
        string name = args[0] == "help" ? args[1] : args[0];
        IToolCommand? command = Commands.FirstOrDefault(c => c.Name == name);
        if (command is null)
        {
            console.Err.WriteLine("unknown command \"" + name + "\"");
            console.Err.Write(Help());
            return BadUsage;
        }
        string[] rest = args.Skip(1).ToArray();
        if (args[0] == "help" || rest.Contains("--help") || rest.Contains("-h"))
        {
            console.Out.Write(command.Usage);
            return Ok;
        }
        ContentLogSink previous = ContentLog.Sink;
        ContentLog.Sink = WriterLog(console.Err);
        try
        {
            return command.Run(ArgList.Parse(rest), console);
        }
        catch (UsageException e)
        {
            console.Err.WriteLine(command.Name + ": " + e.Message);
            console.Err.Write(command.Usage);
            return BadUsage;
        }
        finally
        {
            ContentLog.Sink = previous;
        }
    }

    public static string Help()
    {
        var text = new System.Text.StringBuilder();
        text.Append("tessera-tools: builds and checks the content folder of Tessera\n\n");
        text.Append("usage: tessera-tools <command> [options]   (tessera-tools <command> --help for its options;\n");
        text.Append("       tessera-tools --version prints the version)\n\n");
        foreach (IToolCommand c in Commands)
            text.Append("  ").Append(c.Name.PadRight(12)).Append(c.Summary).Append('\n');
        return text.ToString();
    }

    /// <summary>The content code's log during a command: warnings and errors on the command's error writer.</summary>
    public static ContentLogSink WriterLog(TextWriter writer) => new(
        m => { lock (writer) writer.WriteLine("error: " + m); },
        m => { lock (writer) writer.WriteLine("warning: " + m); },
        _ => { },
        _ => { });
}
