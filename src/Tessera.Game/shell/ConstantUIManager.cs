using Tessera.Engine;

namespace Tessera;

/// <summary>The UI layer that stays over every screen: the fixed return button, touch feedback, achievements.</summary>
public sealed class ConstantUIManager : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public ConstantUIManager? instance;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public Behaviour? AchManager;
    public Behaviour? TileTouchVisualFeedback;
    public Button? FixedReturnButton;

    public static ConstantUIManager? instance { get => Ctx.instance; private set => Ctx.instance = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Shows or hides the fixed return button.</summary>
    public static void SetReturnButton(bool value) => instance?.FixedReturnButton?.gameObject.SetActive(value);
}
