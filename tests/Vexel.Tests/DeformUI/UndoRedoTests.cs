/*
 * Tests the undo and redo history of the face panel, fed by slider drags, presses on the track and
 * typed values, and walked with buttons or shortcuts. An edit adds one entry to the undo stack,
 * undo makes it available to redo, and a new edit empties the redo stack. Going either way
 * restores the bone together with its slider and also reselects the region the edit was made in.
 * Each test builds a short history and steps through it, newest edit first, so the order of drags
 * and clicks decides the expected values.
 */
using System.Numerics;
using Vexel.Engine.Input;
using Vexel.Engine.UI;

namespace Vexel.Tests.DeformUI;

public class UndoRedoTests : PanelTest
{
    /// <summary>
    /// The rest position as the rig holds it now. Editing can change it, so a test keeps the value
    /// from before its drags to compare with.
    /// </summary>
    private Vector3 Rest(string bone) => Rig.mLeaderBoneDic[bone].mDefaultPositionToHead;

    /// <summary>
    /// Holds the modifiers down while the key is tapped, then releases them and runs one more
    /// frame, so the next shortcut starts with none held. Releasing Shift does no harm when it was
    /// not pressed.
    /// </summary>
    private void Shortcut(Key key, bool shift = false)
    {
        Sim.SetKey(Key.LeftControl, true);
        if (shift) Sim.SetKey(Key.LeftShift, true);
        Sim.TapAndStep(key);
        Sim.SetKey(Key.LeftControl, false);
        Sim.SetKey(Key.LeftShift, false);
        Player.Step();
    }

    [Fact]
    public void UndoRestoresBonesRestsAndSlidersAndReselectsTheDragsRegionAndPart()
    {
        // The nose is the second region of its part, so reselecting the part alone would land on the eyes.
        SelectRegion("PartMiddle", "NoseSwitch");
        var nosePosition = Rig.mRoleJsonFaceBoneMap[Nose].LocalPosition;
        var noseRest = Rest(Nose);
        DragTo("Nose_x", 0.6f);
        DragTo("Nose_w", 1f);
        Assert.NotEqual(noseRest, Rest(Nose));
        SelectRegion("PartLower", "ChinSwitch");
        // Two drags make two entries; moving to another part and region adds none.
        Assert.Equal(2, Ui.undoStatck.Count);

        // The newest edit goes first: this click takes back the scale and leaves the x drag for
        // the next one. It also has to jump from the chin back to the nose.
        Click(Ui.UndoBtn!);
        Assert.Equal(1f, Rig.GetFaceLeaderBoneScaleOffset(Nose), 5);
        Assert.Equal(0f, SliderNamed("Nose_w").Value, 5);
        Assert.Equal("NoseSwitch", Ui.currentDetailToggleName);
        Click(Ui.UndoBtn!);

        Near(nosePosition, Rig.mRoleJsonFaceBoneMap[Nose].LocalPosition);
        Near(noseRest, Rest(Nose));
        Assert.Equal(0f, SliderNamed("Nose_x").Value, 5);
        Assert.Equal("0.0", FieldOf("Nose_x").Text);
        Assert.Equal("NoseSwitch", Ui.currentDetailToggleName);
        Assert.Equal("PartMiddle", Ui.currentPartToggleName);
        Assert.True(ToggleNamed("NoseSwitch").IsOn);
        Assert.True(ToggleNamed("PartMiddle").IsOn);
        Assert.True(Get<Vexel.Engine.UI.RectTransform>("Region_NoseSwitch").SceneObject.ActiveSelf);
        Assert.False(Ui.UndoBtn!.Interactable);
        Assert.False(Rig.mLeaderBoneDic[Nose].bEditing);
    }

    [Fact]
    public void RedoBringsBackUndoneDragsUntilANewDragClearsIt()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_y", 0.5f);
        DragTo("Nose_y", 1f);
        Click(Ui.UndoBtn!);
        Click(Ui.UndoBtn!);
        Near(Vector3.Zero, Offset(Nose));
        Assert.True(Ui.RedoBtn!.Interactable);

        Click(Ui.RedoBtn!);
        // Redo replays the drags in the order they were made: 0.5 x 4 = 2 first, then 1 x 4 = 4.
        Near(new Vector3(0, 2, 0), Offset(Nose));
        Assert.Equal(0.5f, SliderNamed("Nose_y").Value, 5);
        Click(Ui.RedoBtn!);
        Near(new Vector3(0, 4, 0), Offset(Nose));
        Assert.False(Ui.RedoBtn!.Interactable);
        Assert.Equal(2, Ui.undoStatck.Count);

        // Puts one drag back into the redo stack, since the new drag below must have something to
        // clear.
        Click(Ui.UndoBtn!);
        Assert.True(Ui.RedoBtn!.Interactable);
        DragTo("Nose_z", 0.5f);
        Assert.False(Ui.RedoBtn!.Interactable);
        Assert.Empty(Ui.redoStack);
    }

    [Fact]
    public void RedoReselectsTheRegionOfTheRedoneDrag()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_x", 1f);
        Click(Ui.UndoBtn!);
        // Leaves the nose, so that redo has to bring its region back by itself.
        SelectRegion("PartUpper", "TopHeadSwitch");
        Click(Ui.RedoBtn!);
        Assert.Equal("NoseSwitch", Ui.currentDetailToggleName);
        Near(new Vector3(5, 0, 0), Offset(Nose));
    }

    [Fact]
    public void PressingOnTheTrackIsUndoneToTheStateBeforeThePress()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        var slider = SliderNamed("Nose_y");
        var r = slider.RectTransform.GetWorldRect();
        // Far right on the track: the value jumps there on press.
        Sim.Click(new Vector2(r.XMax - 12, r.Center.Y));
        Assert.True(slider.Value > 0.8f, "the press should jump the value");
        // The y limit is 4 mm, so a value above 0.8 means more than 3.2 mm.
        Assert.True(Offset(Nose).Y > 3f);
        // One undo goes all the way to rest, because the entry holds the state before the press
        // and not the value the press jumped to.
        Click(Ui.UndoBtn!);
        Near(Vector3.Zero, Offset(Nose));
        Assert.Equal(0f, slider.Value, 5);
    }

    [Fact]
    public void ATypedValueIsUndoneToTheValueBeforeTyping()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_z", 0.5f);
        TypeInto(FieldOf("Nose_z"), "-3");
        Near(new Vector3(0, 0, -3), Offset(Nose));
        // The typed -3 is an entry of its own, so undo returns to the drag's 0.5 x 3 = 1.5 and not
        // to rest.
        Click(Ui.UndoBtn!);
        Near(new Vector3(0, 0, 1.5f), Offset(Nose));
        Assert.Equal("1.5", FieldOf("Nose_z").Text);
    }

    [Fact]
    public void KeyboardShortcutsUndoRedoAndSave()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_x", 0.4f);
        Shortcut(Key.Z);
        Near(Vector3.Zero, Offset(Nose));
        Shortcut(Key.Z, shift: true);
        Near(new Vector3(2, 0, 0), Offset(Nose));
        // Still unsaved after undo and redo, so the flag checked below can only come from Ctrl+S.
        Assert.False(Ui.mSaveFlag);
        Shortcut(Key.S);
        Assert.True(Ui.mSaveFlag);
        Assert.True(Ui.mMaskUI!.ActiveSelf);
    }

    [Fact]
    public void CtrlZWhileTypingInAFieldDoesNotUndo()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_x", 0.4f);
        var field = FieldOf("Nose_y");
        Click(field);
        // The shortcut has to meet a focused field; without focus it would undo the drag.
        Assert.True(field.IsFocused);
        Shortcut(Key.Z);
        Near(new Vector3(2, 0, 0), Offset(Nose));
        Assert.Single(Ui.undoStatck);
    }

    [Fact]
    public void UndoAfterASaveMarksTheWorkUnsavedAgain()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_x", 0.4f);
        Click(Ui.SaveBtn!);
        // Saving brings up the mask, so it is taken down before the next click.
        Ui.ShowMaskUI(false, "");
        Assert.True(Ui.mSaveFlag);
        Click(Ui.UndoBtn!);
        // The undo changes the face after the save, so the saved state no longer matches and Save
        // must be available again.
        Assert.False(Ui.mSaveFlag);
        Assert.True(Ui.SaveBtn!.Interactable);
    }
}
