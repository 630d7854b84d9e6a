using Tessera.Tools;

namespace Tessera.Tests;

/// <summary>The content tool and the solver's side stay without the game and the engine.</summary>
public class ProjectArrowsTests
{
    [Theory]
    [InlineData(typeof(ToolRunner), new[] { "Tessera.Solver" })]
    [InlineData(typeof(CardDatabase), new string[0])]
    public void AnAssemblyReferencesOnlyTheProjectsItMay(Type inAssembly, string[] allowed)
    {
        var ours = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name!)
            .Where(n => n.StartsWith("Tessera.", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
        Assert.Equal(allowed, ours);
    }
}
