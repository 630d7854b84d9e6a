using Tessera.Engine;

namespace Tessera;

/// <summary>A copy button's caption says "Copied" for a moment after each click, then shows its own text again.</summary>
public sealed class CopyButtonFeedback : Behaviour
{
    public Text? Caption;
    public string CopiedLocaId = "Board.ID_COPIED";
    public float Seconds = 1.5f;

    private string? own;
    private float until = -1f;

    /// <summary>Call after the text is on the clipboard.</summary>
    public void Copied()
    {
        if (Caption is null) return;
        own ??= Caption.text;
        Caption.text = LocaManager.GetString(CopiedLocaId);
        until = Time.realtimeSinceStartup + Seconds;
    }

    protected override void Update()
    {
        if (until < 0f || Time.realtimeSinceStartup < until) return;
        until = -1f;
        if (Caption is not null && own is not null) Caption.text = own;
        own = null;
    }

    protected override void OnDisable()
    {
        if (own is not null && Caption is not null) Caption.text = own;
        (own, until) = (null, -1f);
    }
}
