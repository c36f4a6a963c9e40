using Vexel.App.Dialogs;
using Vexel.Engine.UI;
using Vexel.Rig;
using Input = Vexel.Engine.Input.Input;
using Key = Vexel.Engine.Input.Key;

namespace Vexel.DeformUI;

// Undo, redo and the keyboard shortcuts.
public sealed partial class DeformUI
{
    /// <summary>Undo button: puts the rig back to the newest snapshot, reads it back and reselects that drag's part and region.</summary>
    public void OnUndo()
    {
        if (undoStatck.Count == 0 || Rig is not { } rig) return;
        var snapshot = undoStatck.Pop();
        // The state being left is what a redo brings back; it belongs to the same drag, so it keeps its names.
        redoStack.Push(rig.TakeSnapshot(snapshot.partName, snapshot.toggleName));
        Restore(rig, snapshot);
    }

    /// <summary>Redo button (Ctrl+Shift+Z): brings back the newest undone drag.</summary>
    public void OnRedo()
    {
        if (redoStack.Count == 0 || Rig is not { } rig) return;
        var snapshot = redoStack.Pop();
        undoStatck.Push(rig.TakeSnapshot(snapshot.partName, snapshot.toggleName));
        Restore(rig, snapshot);
    }

    private void Restore(DeformLeaderBoneManager rig, Snapshot snapshot)
    {
        rig.RestoreSnapshot(snapshot);
        Reload();
        Reselect(snapshot.partName, snapshot.toggleName);
        SetInteractable(UndoBtn, undoStatck.Count > 0);
        SetInteractable(RedoBtn, redoStack.Count > 0);
        // The head now differs from what was last saved.
        mSaveFlag = false;
        SetInteractable(SaveBtn, true);
    }

    private void ClearHistory()
    {
        undoStatck.Clear();
        redoStack.Clear();
        SetInteractable(UndoBtn, false);
        SetInteractable(RedoBtn, false);
    }

    protected override void Update()
    {
        // The capture may be installed after the panel started.
        SetInteractable(ScreenshotBtn, DeformModelHooks.TakePhoto != null);
        HandleShortcuts();
    }

    /// <summary>Ctrl+Z undo, Ctrl+Shift+Z redo, Ctrl+S save; not while typing, dragging, busy or asking.</summary>
    private void HandleShortcuts()
    {
        bool z = Input.GetShortcutDown(Key.Z), s = Input.GetShortcutDown(Key.S);
        if (!z && !s) return;
        if (!ShortcutsAllowed()) return;
        if (z && Input.Shift) { if (RedoBtn == null || RedoBtn.Interactable) OnRedo(); }
        else if (z) { if (UndoBtn == null || UndoBtn.Interactable) OnUndo(); }
        else if (SaveBtn != null && SaveBtn.IsActive() && SaveBtn.Interactable) OnSave();
    }

    private bool ShortcutsAllowed()
    {
        if (EventSystem.Current?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true }) return false;
        if (mMaskUI && mMaskUI!.ActiveInHierarchy) return false;
        if (mSaveDeformUI && mSaveDeformUI!.ActiveInHierarchy) return false;
        if (MessageBoxUI.current) return false;
        return !IsDragging;
    }
}
