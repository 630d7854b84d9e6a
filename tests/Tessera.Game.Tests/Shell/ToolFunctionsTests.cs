/*
 * Checks the component lookups of ToolFunctions on a small tree in which each object carries a
 * marker and one is inactive.
 */
using Tessera.Engine;

namespace Tessera.Tests;

public class ToolFunctionsTests
{
    private sealed class Marker : Behaviour { }

    [Fact]
    public void LookupsByNameSkipInactiveObjectsAndCollectInTreeOrder()
    {
        _ = new HeadlessHost();
        var root = new GameObject("root");
        root.AddComponent<Marker>();
        var a = new GameObject("a", root.transform);
        a.AddComponent<Marker>();
        var hidden = new GameObject("b", root.transform);
        hidden.AddComponent<Marker>();
        hidden.SetActive(false);
        var a2 = new GameObject("a2", a.transform);
        a2.AddComponent<Marker>();

        // The inactive b is missed by name here, yet it appears in the collected list below.
        Assert.Same(a.GetComponent<Marker>(), ToolFunctions.FindComponent<Marker>(root, "a"));
        Assert.Null(ToolFunctions.FindComponent<Marker>(root, "b"));
        Assert.Same(a2.GetComponent<Marker>(), ToolFunctions.FindComponent<Marker>("a2"));
        // The new object x has no marker, so the search must climb to root.
        Assert.Same(root.GetComponent<Marker>(), ToolFunctions.FindParentComponent<Marker>(new GameObject("x", root.transform).transform));
        // Depth first: a2 precedes b although it was created later.
        Assert.Equal(new[] { "root", "a", "a2", "b" },
            ToolFunctions.CollectChildObjects<Marker>(root).Select(m => ((Component)m).gameObject.name));
    }
}
