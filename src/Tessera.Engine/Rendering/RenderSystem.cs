namespace Tessera.Engine;

/// <summary>Gathers what the host draws of the 3D scene, in drawing order, without allocating.</summary>
public static class RenderSystem
{
    /// <summary>
    /// Fills <paramref name="into"/> with every visible renderer, ordered by render queue (lower first) and, within
    /// a queue, by scene order. A higher queue therefore draws over a lower one.
    /// </summary>
    public static void CollectRenderers(List<MeshRenderer> into)
    {
        into.Clear();
        var roots = World.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], into);
        // Insertion sort keeps scene order within a queue and is quick on the nearly sorted lists of a frame.
        for (int i = 1; i < into.Count; i++)
        {
            var r = into[i];
            int q = r.sharedMaterial!.renderQueue;
            int j = i - 1;
            while (j >= 0 && into[j].sharedMaterial!.renderQueue > q)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = r;
        }
    }

    private static void Walk(GameObject go, List<MeshRenderer> into)
    {
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is MeshRenderer mr && mr.isVisible && !mr.IsDestroyed) into.Add(mr);
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i].gameObject, into);
    }
}
