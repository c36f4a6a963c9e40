/*
 * Walks through the deform panel's workflows: editing, saving, leaving, resetting, comparing with
 * the unedited head, and makeup. The panel reports to its host through events, which the tests
 * read from a probe connection with Drain. Two pieces of state run through many tests: mSaveFlag,
 * true while there is nothing to save, and undoStatck, the edit history. A save puts up a mask,
 * which tests take down with ShowMaskUI(false, ...) before they go on clicking. The second class
 * covers a panel that has a comparison window.
 */
using System.Numerics;
using System.Text.Json;
using Vexel.App.Dialogs;
using Vexel.App.Orbit;
using Vexel.DeformUI;
using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Meshes;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Model;
using Vexel.Model.Records;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.Tests.DeformUI;

public class FlowTests : PanelTest
{
    // Made in the constructor's body: field initialisers run before the base class resets the world.
    private readonly HostProbe _probe;
    private readonly HostProbe.Connection _host;
    private readonly Texture2D _none = new(1, 1) { Name = "noneTex" };

    public FlowTests()
    {
        _probe = new HostProbe();
        _host = _probe.Connect();
        // Discards whatever connecting itself produced, so that a test's first Drain holds only
        // its own events.
        _host.Drain();
        // The panel fetches the empty makeup texture under this name; the before/after test waits
        // for this very object to appear on the head.
        AssetCatalogue.RegisterAsset("GO_noneTex", () => _none);
        // The tests drag nose sliders, so their region has to be selected first.
        SelectRegion("PartMiddle", "NoseSwitch");
    }

    public override void Dispose()
    {
        // The connection closes before the probe that made it, and both before the base class
        // takes the world down.
        _host.Dispose();
        _probe.Dispose();
        base.Dispose();
    }

    private Material HeadMaterial => Model.mHeadSkinnedMeshRenderer!.Material!;

    private static string[] Names(List<(string Name, JsonElement[] Args)> events) => events.Select(e => e.Name).ToArray();

    [Fact]
    public void SaveFlagLifeCycle()
    {
        Assert.True(Ui.mSaveFlag);
        DragTo("Nose_x", 0.2f);
        // A single drag clears the flag and enables Save; saving reverses both.
        Assert.False(Ui.mSaveFlag);
        Assert.True(Ui.SaveBtn!.Interactable);
        Click(Ui.SaveBtn!);
        Assert.True(Ui.mSaveFlag);
        Assert.False(Ui.SaveBtn!.Interactable);
        Assert.True(Ui.UndoBtn!.Interactable);           // the history survives a save
        Ui.ShowMaskUI(false, "");

        var makeup = SliderNamed("LipDensitySlider");
        // Starting to drag a makeup slider already counts as unsaved work, before its value has
        // changed.
        makeup.DragStarted.Invoke(makeup);
        Assert.False(Ui.mSaveFlag);

        // Unlike a save, ResetState also empties the history, so Undo is disabled too.
        Ui.ResetState();
        Assert.True(Ui.mSaveFlag);
        Assert.Empty(Ui.undoStatck);
        Assert.False(Ui.UndoBtn!.Interactable);
        Assert.False(Ui.SaveBtn!.Interactable);
    }

    [Fact]
    public void SaveSendsTheDeformationItemAndFalseAndShowsTheMask()
    {
        DragTo("Nose_y", 0.5f);
        HeadMaterial.SetTexture("_Lip", new Texture2D(1, 1) { Name = "lip_red" });
        HeadMaterial.SetFloat("_LipDensity", 0.7f);
        Click(Ui.SaveBtn!);

        // Single also proves that one save sends exactly one event.
        var ev = _host.Drain().Single();
        Assert.Equal("SaveDeform", ev.Name);
        // False is what the Save button sends; the dialog shown on leaving sends the same event
        // with true.
        Assert.Equal(JsonValueKind.False, ev.Args[1].ValueKind);
        var item = JsonRecord.FromJson<DeformItem>(ev.Args[0].GetString()!);
        var bones = BoneList.Of(Model.mReferenceTransform!);
        Assert.Equal(bones.Count, item.deform.bonelocalpositions.Count);
        // Positions are stored by index without bone names, so the index from BoneList is the only
        // link to a bone. Changing the order of that list would put saved positions on the wrong
        // bones.
        int nose = bones.FindIndex(b => b.SceneObject.Name == Nose);
        Assert.Equal(bones[nose].LocalPosition, item.deform.bonelocalpositions[nose]);
        var lip = item.makeup.listMakeupData.Single(m => m.property == "_Lip");
        // A layer is saved as its texture's name, not its pixels, together with the density found
        // under the property's name plus "Density".
        Assert.Equal(("lip_red", 0.7f), (lip.texture, lip.densityValue));

        Assert.True(Ui.mMaskUI!.ActiveSelf);
        Assert.Equal("正在保存模型...", Ui.mMaskUI.Transform.Find("bg/Info")!.SceneObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void BackWithNothingToSaveLeavesAtOnce()
    {
        DragTo("Nose_x", 0.2f);
        Click(Ui.SaveBtn!);
        Ui.ShowMaskUI(false, "");
        // Removes the SaveDeform event, so that the next Drain shows only what Back sends.
        _host.Drain();
        Click(Ui.BackButton!);
        Assert.Equal(["ShutVexel"], Names(_host.Drain()));
        Assert.False(Ui.mSaveDeformUI!.ActiveSelf);
    }

    [Fact]
    public void BackWithUnsavedWorkAsksAndTheDialogSavesWithTrue()
    {
        DragTo("Nose_x", 0.2f);
        Click(Ui.BackButton!);
        Assert.True(Ui.mSaveDeformUI!.ActiveSelf);
        // Nothing goes to the host while the dialog is open; the user's choice decides what is
        // sent.
        Assert.Empty(_host.Drain());

        Click(Get<Button>("CancelButton"));
        Assert.False(Ui.mSaveDeformUI.ActiveSelf);
        Assert.Empty(_host.Drain());

        // Cancel left the work unsaved, so Back has to ask a second time.
        Click(Ui.BackButton!);
        Click(Ui.mSaveDeformUI.GetComponent<SaveDeformUI>()!.mSaveButton!);
        var ev = _host.Drain().Single();
        Assert.Equal("SaveDeform", ev.Name);
        Assert.Equal(JsonValueKind.True, ev.Args[1].ValueKind);
        Assert.False(Ui.mSaveDeformUI.ActiveSelf);
        Assert.True(Ui.mSaveFlag);
        Assert.True(Ui.mMaskUI!.ActiveSelf);
    }

    [Fact]
    public void TheDialogsDontSaveLeavesWithoutSaving()
    {
        DragTo("Nose_x", 0.2f);
        Click(Ui.BackButton!);
        Click(Ui.mSaveDeformUI!.GetComponent<SaveDeformUI>()!.mDontSaveButton!);
        // Only the leave event is expected: a SaveDeform beside it would mean the rejected work
        // had been saved.
        Assert.Equal(["ShutVexel"], Names(_host.Drain()));
        Assert.False(Ui.mSaveDeformUI.ActiveSelf);
    }

    [Fact]
    public void ResetAsksFirstAndReturnsToTheHostsLastItem()
    {
        // The host handed over a set with the nose 1 mm up.
        Rig.SetLeaderBonePosition(Nose, new Vector3(0, 1, 0));
        // SaveDeform records the rig as it stands, so the nose is moved up first and put back
        // afterwards. The host's item then differs from the pose the test starts with.
        Model.mCurrentDeformItem = JsonRecord.ToJson(new DeformItem { deform = JsonRecord.FromJson<DeformJson>(DeformModelHooks.SaveDeform()) });
        Rig.SetLeaderBonePosition(Nose, Vector3.Zero);
        Rig.ResetBindPose();
        DragTo("Nose_x", 0.6f);
        DragTo("Nose_z", -1f);

        Click(Ui.ResetBtn!);
        var box = MessageBoxUI.current!;
        Assert.Equal("是否重置编辑?", box.m_infoTxt!.Content);
        Click(box.m_cancelBtn!);
        Assert.Null(MessageBoxUI.current);
        // Cancel keeps both edits. The x slider at 0.6 moves the nose by 3 and the z slider at -1
        // by -3, so full travel is 5 on x and 3 on z.
        Near(new Vector3(3, 0, -3), Offset(Nose));
        Assert.Equal(2, Ui.undoStatck.Count);

        Click(Ui.ResetBtn!);
        Click(MessageBoxUI.current!.m_sureBtn!);
        // Reset goes back to the host's item with the nose 1 up, not to a zero offset.
        Near(new Vector3(0, 1, 0), Offset(Nose));
        // The sliders are read back from the restored rig: 1 out of a full travel of 4 on y gives
        // 0.25.
        Assert.Equal(0.25f, SliderNamed("Nose_y").Value, 4);
        Assert.Equal(0f, SliderNamed("Nose_x").Value, 4);
        Assert.Empty(Ui.undoStatck);
        Assert.False(Ui.UndoBtn!.Interactable);
        Assert.False(Ui.SaveBtn!.Interactable);
        Assert.True(Ui.mSaveFlag);
    }

    [Fact]
    public void TheMaskShowsItsTextAndHidesItselfAfterSixtySeconds()
    {
        Ui.ShowMaskUI(true, "主机正在处理");
        Assert.Equal("主机正在处理", Ui.mMaskUI!.Transform.Find("bg/Info")!.SceneObject.GetComponent<Text>()!.Content);
        Wait(40f);
        Ui.ShowMaskUI(true, "仍在保存");           // shown again: the sixty seconds start over
        Wait(40f);
        // 80 seconds after the first showing but only 40 after the second, so the mask must still
        // be up. The next wait brings the second count to 61.
        Assert.True(Ui.mMaskUI.ActiveSelf);
        Wait(21f);
        Assert.False(Ui.mMaskUI.ActiveSelf);
        Ui.ShowMaskUI(true, "a");
        // Hiding takes effect at once and still replaces the text.
        Ui.ShowMaskUI(false, "b");
        Assert.False(Ui.mMaskUI.ActiveSelf);
        Assert.Equal("b", Ui.mMaskUI.Transform.Find("bg/Info")!.SceneObject.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void BeforeAfterPressShowsTheUneditedHeadAndRestoresEverything()
    {
        // Stands for a personalised head; without this texture the press does nothing, as the next
        // test shows.
        Model.mCurrentHeadTexture = new Texture2D(2, 2);
        var lip = new Texture2D(1, 1) { Name = "lip_red" };
        HeadMaterial.SetTexture("_Lip", lip);
        HeadMaterial.SetFloat("_LipDensity", 0.7f);
        DragTo("Nose_x", 0.4f);
        DragTo("Nose_w", 0.5f);
        // ToList copies the values now. A lazy query would read the bones only after the release
        // and compare the pose with itself.
        var pose = BoneList.Of(Model.mReferenceTransform!).Select(b => (b.LocalPosition, b.LocalScale)).ToList();
        int undo = Ui.undoStatck.Count;

        var press = RectTransformUtility.ScreenCenter(Ui.CompareBtn!.GetComponent<RectTransform>()!);
        Sim.MoveMouse(press);
        Player.Step();
        Sim.Press();
        // The empty makeup texture arrives from the catalogue, on a worker: a few frames, more on a busy machine.
        for (int i = 0; i < 600 && HeadMaterial.GetTexture("_Lip") != _none; i++) Player.Step();
        // While the button is held the nose has no offset, its scale factor is 1 and the lip layer
        // is empty, though the edits were 2 along x and a W of 0.5.
        Near(Vector3.Zero, Offset(Nose));
        Assert.Equal(1f, Rig.GetFaceLeaderBoneScaleOffset(Nose), 5);
        Assert.Same(_none, HeadMaterial.GetTexture("_Lip"));

        Sim.Release();
        Player.Step(5);
        var after = BoneList.Of(Model.mReferenceTransform!).Select(b => (b.LocalPosition, b.LocalScale)).ToList();
        for (int i = 0; i < pose.Count; i++)
        {
            Near(pose[i].LocalPosition, after[i].LocalPosition);
            Near(pose[i].LocalScale, after[i].LocalScale);
        }
        // The very same texture object must return, not another one loaded under its name.
        Assert.Same(lip, HeadMaterial.GetTexture("_Lip"));
        Assert.Equal(0.7f, HeadMaterial.GetFloat("_LipDensity"));
        Assert.Equal(0.4f, SliderNamed("Nose_x").Value, 4);
        Assert.Equal(0.5f, SliderNamed("Nose_w").Value, 4);
        // Restoring the pose and sliders must not count as an edit, so the history keeps its
        // length.
        Assert.Equal(undo, Ui.undoStatck.Count);
        // tempDeform is filled only between press and release; a leftover could be restored by a
        // later release.
        Assert.Null(Ui.tempDeform);
    }

    [Fact]
    public void BeforeAfterPressDoesNothingWithoutAPersonalisedHead()
    {
        DragTo("Nose_x", 0.4f);
        // The handlers are called directly, without the mouse. With no head texture the press must
        // store nothing, and the release must then leave the nose at 0.4 times 5 = 2.
        Ui.OnCompareDown();
        Near(new Vector3(2, 0, 0), Offset(Nose));
        Assert.Null(Ui.tempDeform);
        Ui.OnCompareUp();
        Near(new Vector3(2, 0, 0), Offset(Nose));
    }

    [Fact]
    public void FoldToggleTurnsAndSlidesThePanelOut()
    {
        var panel = Ui.m_ContainerAnim!.GetComponent<RectTransform>()!;
        float shown = panel.AnchoredPosition.X;
        Click(Ui.m_toggleContainer!);
        // The toggle itself turns at once, whereas the panel needs time to slide, hence the wait
        // before its position is checked.
        Assert.Equal(90f, Ui.m_toggleContainer!.Transform.LocalEulerAngles.Z, 3);
        Wait(0.5f);
        // The panel ends its own width plus the margin along x, and a second click must bring it
        // back to where it started.
        Assert.Equal(DeformPanelLayout.SliderPanelWidth + DeformPanelLayout.Margin, panel.AnchoredPosition.X, 2);
        Click(Ui.m_toggleContainer);
        Wait(0.5f);
        Assert.Equal(shown, panel.AnchoredPosition.X, 2);
        Assert.Equal(0f, Ui.m_toggleContainer.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void SwitchesShowTheFaceGuideAndTheMeasurementsWithTheirOnOffMarks()
    {
        // The panel reaches the guide through Model and the measuring lines through a hook. Both
        // start hidden, so that the first click is the one that shows them.
        Model.mMakuateObj = new SceneObject("MarquartMask");
        Model.mMakuateObj.SetActive(false);
        var lines = new SceneObject("MeasureLineMgr");
        MeasureLineHooks.MeasureObject = () => lines;
        lines.SetActive(false);

        Click(Ui.m_switchMakuate!);
        Assert.True(Model.mMakuateObj.ActiveSelf);
        // The On and Off marks are separate child objects and must swap together with the object
        // they describe.
        Assert.True(Ui.m_switchMakuate!.Transform.Find("On")!.SceneObject.ActiveSelf);
        Assert.False(Ui.m_switchMakuate.Transform.Find("Off")!.SceneObject.ActiveSelf);
        Click(Ui.m_switchMeasure!);
        Assert.True(lines.ActiveSelf);
        Click(Ui.m_switchMeasure!);
        Assert.False(lines.ActiveSelf);
        Assert.True(Ui.m_switchMeasure.Transform.Find("Off")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheScreenshotButtonWorksOnceACaptureIsInstalled()
    {
        Assert.False(Ui.ScreenshotBtn!.Interactable);
        int photos = 0;
        DeformModelHooks.TakePhoto = () => photos++;
        // The button becomes usable in a frame after the hook is installed, so one step has to
        // pass before the click.
        Player.Step();
        Click(Ui.ScreenshotBtn);
        Assert.Equal(1, photos);
    }

    [Fact]
    public void WithoutAComparisonWindowTheToggleStaysOffAndTheProtectionOn()
    {
        // This panel was built without a comparison window, so the toggle must fall back to off.
        // Otherwise it would claim an open window and the protection would be lifted for nothing.
        Click(Ui.m_toggleCompare!);
        Assert.False(Ui.m_toggleCompare!.IsOn);
        Assert.True(Ui.mProtectUI);
    }

    [Fact]
    public void MakeupSlidersDriveTheirMaterialMembersAndEyebrowDensity()
    {
        // The brows are a mesh of their own beside the head, so their renderer has to be
        // registered in Model.
        var brow = new SceneObject("eyebrow").AddComponent<SkinnedMeshRenderer>();
        brow.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Skin)!);
        Model.mEyebrowSMR = brow;

        // This overload takes a slider's name; the one below takes layer names such as "_EyeBrow"
        // and moves the matching sliders as well.
        Ui.MakeupDensitySliderChanged("LipDensitySlider", 0.6f);
        Assert.Equal(0.6f, HeadMaterial.GetFloat("_LipDensity"));
        Ui.MakeupDensitySliderChanged(new Dictionary<string, float> { ["_EyeBrow"] = 0.3f, ["_EyeShadow"] = 0.9f });
        Assert.Equal(0.3f, SliderNamed("EyeBrowDensitySlider").Value);
        Assert.Equal(0.3f, HeadMaterial.GetFloat("_EyeBrowDensity"));
        // Brow density goes to two places: _EyeBrowDensity on the head and _AlphaScale on the
        // brows' own material.
        Assert.Equal(0.3f, brow.Material!.GetFloat("_AlphaScale"));
        Assert.Equal(0.9f, HeadMaterial.GetFloat("_EyeShadowDensity"));

        SliderNamed("EyeBrowVerticalSlider").Value = 0.05f;
        SliderNamed("EyeBrowHorizontalSlider").Value = -0.02f;
        // The horizontal slider is the texture offset's x and the vertical one its y, both
        // unscaled.
        Assert.Equal(new Vector2(-0.02f, 0.05f), brow.Material.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void ReloadShowsTheMakeupTheHeadHasWithoutChangingIt()
    {
        var brow = new SceneObject("eyebrow").AddComponent<SkinnedMeshRenderer>();
        brow.SharedMaterial = new Material(Shader.Find(BuiltinShaders.Skin)!);
        Model.mEyebrowSMR = brow;
        brow.Material!.SetTexture("_MainTex", new Texture2D(2, 2) { Name = "MakeUp_EyeBrow_01" });
        brow.Material.SetFloat("_AlphaScale", 1f);
        brow.Material.SetTextureOffset("_MainTex", new Vector2(0.03f, -0.04f));
        HeadMaterial.SetTexture("_EyeShadow", new Texture2D(2, 2) { Name = "MakeUp_EyeShadow_01" });
        HeadMaterial.SetFloat("_EyeShadowDensity", 0.25f);
        // A layer without a picture shows nothing, whatever its density.
        HeadMaterial.SetTexture("_Lip", new Texture2D(2, 2) { Name = "GO_noneTex" });
        HeadMaterial.SetFloat("_LipDensity", 0.7f);
        // Deliberately different from the brows' _AlphaScale of 1: the slider must show 1, which
        // proves that brow density is read from the brow material and not from the head.
        HeadMaterial.SetFloat("_EyeBrowDensity", 0.1f);
        // Starts away from zero without raising a change, so that the 0 expected after Reload has
        // to come from Reload.
        SliderNamed("LipDensitySlider").SetValueWithoutNotify(0.5f);

        Ui.Reload();

        Assert.Equal(1f, SliderNamed("EyeBrowDensitySlider").Value);
        Assert.Equal(0.25f, SliderNamed("EyeShadowDensitySlider").Value);
        Assert.Equal(0f, SliderNamed("LipDensitySlider").Value);
        Assert.Equal(0.03f, SliderNamed("EyeBrowHorizontalSlider").Value, 5);
        Assert.Equal(-0.04f, SliderNamed("EyeBrowVerticalSlider").Value, 5);
        // Read back only: no handler wrote the head or the brows.
        Assert.Equal(0.1f, HeadMaterial.GetFloat("_EyeBrowDensity"));
        Assert.Equal(1f, brow.Material.GetFloat("_AlphaScale"));
        Assert.Equal(0.7f, HeadMaterial.GetFloat("_LipDensity"));
        // Had a slider raised its change event during Reload, showing existing makeup could have
        // passed for an edit.
        Assert.True(Ui.mSaveFlag);
    }
}

/// <summary>The panel built with a comparison window.</summary>
public class CompareWindowTests() : PanelTest(Parts(), withCompareWindow: true)
{
    [Fact]
    public void TheComparisonWindowLiftsTheOrbitProtectionUntilItCloses()
    {
        var window = Ui.mCompareUI!.SceneObject;
        // The panel's mProtectUI and the orbit view's FreeView.ProtectUI have to change together,
        // so both are checked after opening.
        Assert.True(FreeView.ProtectUI);
        Click(Ui.m_toggleCompare!);
        Assert.True(window.ActiveSelf);
        Assert.False(Ui.mProtectUI);
        Assert.False(FreeView.ProtectUI);
        Ui.mCompareUI.OnCloseClick();              // the window's own close button
        Assert.True(Ui.mProtectUI);
        // Closing from inside the window must also switch the toggle off. If it stayed on, the
        // next click would only turn it off and the window would not reopen.
        Assert.False(Ui.m_toggleCompare!.IsOn);
        Assert.False(window.ActiveSelf);
        Click(Ui.m_toggleCompare!);                // and it opens again
        Assert.True(window.ActiveSelf);
    }
}
