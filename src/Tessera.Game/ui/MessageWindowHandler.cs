using Tessera.Engine;

namespace Tessera;

/// <summary>The single modal message window of the game.</summary>
public sealed class MessageWindowHandler : Behaviour
{
    public static MessageWindowHandler? mRef { get; private set; }

    protected override void Awake()
    {
        mRef = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (mRef == this) mRef = null;
    }

    /// <summary>Hides the window.</summary>
    public static void CloseMessage() => mRef?.gameObject.SetActive(false);
}
