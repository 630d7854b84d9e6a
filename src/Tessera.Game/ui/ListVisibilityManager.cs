using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Switches off the rows of a long scroll list that lie out of view, so that only the visible ones are updated
/// and drawn. Rows are only touched when their state changes.
/// </summary>
public sealed class ListVisibilityManager : Behaviour
{
    /// <summary>The list's content, whose vertical position says how far it has scrolled.</summary>
    public RectTransform? scrollPanel;

    /// <summary>The rows; gathered from the content's children when empty.</summary>
    public List<UIVisible> childList = new();

    protected override void Update()
    {
        if (scrollPanel is null) return;
        if (childList.Count != scrollPanel.childCount) Collect();
        float pos = scrollPanel.anchoredPosition.Y;
        for (int i = 0; i < childList.Count; i++)
        {
            var row = childList[i];
            bool visible = row.IsVisibleInScrollRect(pos);
            if (row.gameObject.activeSelf != visible) row.gameObject.SetActive(visible);
        }
    }

    private void Collect()
    {
        childList.Clear();
        for (int i = 0; i < scrollPanel!.childCount; i++)
            if (scrollPanel.GetChild(i).gameObject.GetComponent<UIVisible>() is { } v)
                childList.Add(v);
    }
}
