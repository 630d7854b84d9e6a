/*
 * Chains generate, build-lists and validate on one folder with production settings, calling their
 * static methods directly. The tile registry is loaded up front because those methods do not load
 * it themselves, and each step works on the files the one before it wrote.
 */
namespace Tessera.Tools;

/// <summary>Rebuilds the whole content folder with the production settings, then validates it.</summary>
public sealed class RebuildCommand : IToolCommand
{
    public string Name => "rebuild";

    public string Summary => "regenerate GCARDS, rebuild the level lists and validate: the whole content folder";

    public string Usage =>
        "usage: tessera-tools rebuild [DIR]\n" +
        "Runs generate, build-lists and validate on DIR (default content) with the production settings.\n";

    public int Run(ArgList args, ToolConsole console)
    {
        string folder = args.Positional.Count > 0 ? args.Positional[0] : ContentFolder.Default;
        args.RejectUnknown();
        ContentFolder.LoadTiles(folder);
        int code = GenerateCommand.Generate(GeneratorSettings.Production(ContentFolder.AllTiles()),
            GenerateCommand.ProductionPasses, GenerateCommand.ProductionSeed,
            Path.Combine(folder, CardDatabase.FileName), console);
        // Stops at the first failure, so a cancelled or failed generation never leads to lists
        // built on the old database.
        if (code != ToolRunner.Ok) return code;
        code = BuildListsCommand.Build(folder, new ListOptions(), console);
        if (code != ToolRunner.Ok) return code;
        return ValidateCommand.Validate(folder, console);
    }
}
