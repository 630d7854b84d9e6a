using Tessera.Engine;

namespace Tessera;

/// <summary>
/// The question before work is lost: "Save, Discard or Cancel". Save and Discard each run what the asker gave
/// for them; Cancel (or Escape) only closes the dialog.
/// </summary>
public sealed class UnsavedChangesDialog : Behaviour
{
    /// <summary>What this type keeps per running game (see <see cref="ContextLocal{T}"/>).</summary>
    private sealed class ContextState
    {
        public UnsavedChangesDialog? mRef;
    }

    private static readonly ContextLocal<ContextState> contextState = new(() => new ContextState());

    private static ContextState Ctx => contextState.Value;

    public const string MessageLocaId = "UNSAVED_CHANGES", SaveLocaId = "SAVE", DiscardLocaId = "DISCARD", CancelLocaId = "CANCEL";

    private Action? onSave, onDiscard;

    public static UnsavedChangesDialog? mRef { get => Ctx.mRef; private set => Ctx.mRef = value; }

    public bool IsOpen => gameObject.activeSelf;

    protected override void Awake()
    {
        mRef = this;
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (mRef == this) mRef = null;
    }

    public void Ask(Action save, Action discard)
    {
        onSave = save;
        onDiscard = discard;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
    }

    public void OnSave() => Answer(onSave);

    public void OnDiscard() => Answer(onDiscard);

    public void OnCancel() => Answer(null);

    private void Answer(Action? then)
    {
        onSave = onDiscard = null;
        gameObject.SetActive(false);
        then?.Invoke();
    }
}
