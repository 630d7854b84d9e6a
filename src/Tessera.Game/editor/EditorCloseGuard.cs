using Tessera.Engine;

namespace Tessera;

/// <summary>
/// Keeps the editors' work when the window is closed or Escape leaves the editor: with unsaved marks or levels
/// it asks "Save, Discard or Cancel" first. Save writes every editor that has changes and closes only when all
/// were written (a failed write says so and stays); Discard closes; Cancel goes back to editing.
/// </summary>
public sealed class EditorCloseGuard : Behaviour
{
    public PuzzleListEditor? Puzzles;
    public LevelEditorManager? Levels;
    public UnsavedChangesDialog? Dialog;

    public bool HasUnsavedChanges => Puzzles?.HasUnsavedChanges == true || Levels?.HasUnsavedChanges == true;

    protected override void OnEnable() => Application.wantsToQuit += MayQuit;

    protected override void OnDisable() => Application.wantsToQuit -= MayQuit;

    protected override void Update()
    {
        if (!Input.GetKeyUp(KeyCode.Escape)) return;
        if (Dialog is { IsOpen: true })
        {
            Dialog.OnCancel();
            return;
        }
        if (InputField.focused is not null || MessageWindowHandler.mRef is { gameObject.activeSelf: true }) return;
        if (Application.ConfirmQuit()) Application.Quit();
    }

    private bool MayQuit()
    {
        if (!HasUnsavedChanges || Dialog is null) return true;
        if (!Dialog.IsOpen) Dialog.Ask(SaveAndQuit, Application.Quit);
        return false;
    }

    private void SaveAndQuit()
    {
        bool saved = true;
        if (Puzzles?.HasUnsavedChanges == true) saved &= Puzzles.SaveConfigToFile();
        if (Levels?.HasUnsavedChanges == true) saved &= Levels.SaveConfigToFile();
        if (saved) Application.Quit();
    }
}
