/*
 * Checks what follows from selecting a region: the highlight picture on the head, the side
 * selector, the joystick's sliders, label styles, measurement lines and hover arrows. The
 * constructor registers tiny named textures and a recording hook, so tests can tell by name which
 * picture is on the head material and which measurement items were requested. Time is simulated by
 * stepping frames, so the ten-second highlight needs no real waiting. A second fixture reverses
 * the part order to check the selection the panel makes by itself when built.
 */
using Vexel.App.Pages;
using Vexel.DeformUI;
using Vexel.Engine.Assets;
using Vexel.Engine.Rendering;
using Vexel.Engine.Text;
using Vexel.Engine.UI;
using Text = Vexel.Engine.UI.Text;

namespace Vexel.Tests.DeformUI;

public class SelectionTests : PanelTest
{
    /// <summary>
    /// One entry for each call of the line hook, oldest first, holding a copy of the items passed.
    /// </summary>
    private readonly List<List<string>> _shownLines = [];

    public SelectionTests()
    {
        foreach (var name in new[] { "forehead", "nose", "eye", "chin", "noneTex" })
        {
            var n = name;
            Resources.RegisterAsset("FaceAreaPNG/" + n, () => new Texture2D(1, 1) { Name = n });
        }
        // Must come after the base constructor, which resets these hooks; set any earlier, the
        // recorder would be lost.
        MeasureLineHooks.ShowLine = items => _shownLines.Add([.. items]);
    }

    /// <summary>
    /// Null when the head has no material or no area texture is set.
    /// </summary>
    private string? AreaPicture => Model.mHeadSkinnedMeshRenderer!.Material?.GetTexture("_AreaTex")?.Name;

    /// <summary>
    /// The second click comes 6 s after the first. At 12 s the first timer would have expired, but
    /// only 6 s have passed since the second, so the picture stays. Another 4.5 s makes 10.5 and
    /// clears it.
    /// </summary>
    [Fact]
    public void TheAreaPictureStaysTenSecondsAfterTheLastSelection()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        Assert.Equal("nose", AreaPicture);
        Wait(6f);
        // Clicked directly, because SelectRegion skips the click when the region is already
        // current.
        Click(ToggleNamed("NoseSwitch"));           // selecting it again restarts the ten seconds
        Assert.Equal("NoseSwitch", Ui.currentDetailToggleName);
        Wait(6f);
        Assert.Equal("nose", AreaPicture);
        Wait(4.5f);
        Assert.Equal("noneTex", AreaPicture);
        Assert.Null(Ui.mDelayFaceNoMaskTexCoroutine);
    }

    /// <summary>
    /// If the nose's timer survived the clearing, it would fire at 10 s and wipe the eye picture,
    /// which has been up for only about 5 s by then. Waiting until 11 s would expose that.
    /// </summary>
    [Fact]
    public void ClearingTheAreaFromElsewhereCancelsThePendingReset()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        Wait(5f);
        ActiveScene.NoneAreaTexture();              // a page closing removes the highlight
        Assert.Equal("noneTex", AreaPicture);
        Click(ToggleNamed("EyeSwitch"));
        Wait(6f);                            // 11 s after the nose, 6 s after the eyes
        Assert.Equal("eye", AreaPicture);
    }

    /// <summary>
    /// With both sides chosen, the left sliders stand for the pair, so Eye_w_left shows and the
    /// joystick holds the left set. Choosing the right swaps both the visible scale slider and the
    /// joystick's sliders.
    /// </summary>
    [Fact]
    public void SideSelectorShowsTheScaleSliderOfTheChosenSideAndHandsTheJoystickItsSliders()
    {
        SelectRegion("PartMiddle", "EyeSwitch");
        var left = SliderNamed("Eye_w_left");
        var right = SliderNamed("Eye_w_right");
        Assert.True(Ui.m_toggleFaceBoth!.SceneObject.ActiveSelf);
        Assert.True(left.SceneObject.ActiveSelf);
        Assert.False(right.SceneObject.ActiveSelf);
        Assert.Same(SliderNamed("Eye_x_left"), JoyStickRect.Instance!.SliderX);

        Click(Ui.m_toggleFaceRight!);
        Assert.False(left.SceneObject.ActiveSelf);
        Assert.True(right.SceneObject.ActiveSelf);
        Assert.Same(SliderNamed("Eye_x_right"), JoyStickRect.Instance.SliderX);
        Assert.Same(right, JoyStickRect.Instance.SliderW);
        Assert.Equal(Vexel.DeformUI.DeformUI.SideOnColor, Label(Ui.m_toggleFaceRight!).Color);
        Assert.Equal(Engine.Mathematics.Color.White, Label(Ui.m_toggleFaceBoth!).Color);
        // The row of the hidden scale slider collapses with its label and field.
        Player.Step();
        Assert.False(FieldOf("Eye_w_left").SceneObject.ActiveSelf);
        // Zero height keeps the hidden row from leaving a gap in the list; it is read after a
        // frame has been stepped.
        Assert.Equal(0f, left.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.Size.Y);

        Click(Ui.m_toggleFaceLeft!);
        Assert.True(left.SceneObject.ActiveSelf);
        Assert.Same(SliderNamed("Eye_x_left"), JoyStickRect.Instance.SliderX);

        // A region without mirror hides the selector.
        SelectRegion("PartMiddle", "NoseSwitch");
        Assert.False(Ui.m_toggleFaceBoth!.SceneObject.ActiveSelf);
        Assert.Same(SliderNamed("Nose_x"), JoyStickRect.Instance.SliderX);
        Assert.Same(SliderNamed("Nose_w"), JoyStickRect.Instance.SliderW);
        // Back on the eyes, "both" is on again.
        Click(ToggleNamed("EyeSwitch"));
        // The left side was chosen before leaving the eyes, so this shows that the side choice is
        // not remembered across regions.
        Assert.True(Ui.m_toggleFaceBoth!.IsOn);
    }

    private static Text Label(Toggle t) => t.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;

    /// <summary>
    /// The nose shares its part with the eyes, so the two toggles can be compared while the part
    /// stays the same: only the selected region's label turns white and only its rows show. The
    /// part's own label is marked by bold type instead.
    /// </summary>
    [Fact]
    public void RegionAndMenuLabelsFollowTheSelection()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        Assert.Equal(Engine.Mathematics.Color.White, Label(ToggleNamed("NoseSwitch")).Color);
        Assert.Equal(Vexel.DeformUI.DeformUI.RegionOffColor, Label(ToggleNamed("EyeSwitch")).Color);
        Assert.Equal(FontStyle.Bold, Label(ToggleNamed("PartMiddle")).FontStyle);
        Assert.Equal(FontStyle.Normal, Label(ToggleNamed("PartUpper")).FontStyle);
        Assert.Equal("鼻子", Get<Text>("RegionHeader").Content);
        Assert.True(Get<RectTransform>("Region_NoseSwitch").SceneObject.ActiveSelf);
        Assert.False(Get<RectTransform>("Region_EyeSwitch").SceneObject.ActiveSelf);
        Assert.False(Get<RectTransform>("Regions_PartUpper").SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Without a head texture, selecting shows no lines, yet a drag end still does; Single also
    /// proves that one drag makes just one call. Once a texture is set, selecting the eyes is
    /// enough.
    /// </summary>
    [Fact]
    public void MeasurementLinesShowOnSelectionOnlyWithAHeadAndAtEveryDragEnd()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        Assert.Empty(_shownLines);
        DragTo("Nose_x", 0.2f);
        Assert.Equal(["NoseWidth", "NoseHeight"], _shownLines.Single());
        Model.mCurrentHeadTexture = new Texture2D(2, 2);
        Click(ToggleNamed("EyeSwitch"));
        Assert.Equal(["EyeWidth"], _shownLines[^1]);
    }

    [Fact]
    public void HoveringASliderShowsItsArrow()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        var slider = SliderNamed("Nose_y");
        var arrow = slider.Transform.Find("Arrow")!.SceneObject;
        Sim.MoveMouse(RectTransformUtility.ScreenCenter(slider.RectTransform));
        Player.Step();
        Assert.True(arrow.ActiveSelf);
        // The middle of the 1280 x 800 screen, away from the panel's controls.
        Sim.MoveMouse(new System.Numerics.Vector2(640, 400));
        Player.Step();
        Assert.False(arrow.ActiveSelf);
    }

    /// <summary>
    /// The eye region names a left and a mirrored right bone, and both must lead to its one toggle.
    /// A bone that no region names gives null, whether or not it exists.
    /// </summary>
    [Fact]
    public void FindToggleByBoneNameFindsEitherSideOfAFaceRegion()
    {
        Assert.Same(ToggleNamed("EyeSwitch"), Ui.FindToggleByBoneName(EyeR));
        Assert.Same(ToggleNamed("EyeSwitch"), Ui.FindToggleByBoneName(EyeL));
        Assert.Same(ToggleNamed("NoseSwitch"), Ui.FindToggleByBoneName(Nose));
        Assert.Null(Ui.FindToggleByBoneName("Spine"));   // a body bone
        Assert.Null(Ui.FindToggleByBoneName("Jaw_M"));   // a face bone no region names
        Assert.Null(Ui.FindToggleByBoneName("nowhere"));
    }
}

/// <summary>The default region "TopHeadSwitch" is not in the first part: what is shown must still be what is selected.</summary>
public class DefaultRegionOutsideTheFirstPartTests() : PanelTest(Reordered())
{
    /// <summary>
    /// Reversing puts PartLower with the chin first and PartUpper last, so picking the first part
    /// would not arrive at TopHeadSwitch.
    /// </summary>
    private static DeformPartTable Reordered()
    {
        var t = Parts();
        t.parts.Reverse();
        return t;
    }

    /// <summary>
    /// Nothing is clicked here: the state is what the build and its first frame leave. The chin's
    /// rows must be hidden although its part comes first.
    /// </summary>
    [Fact]
    public void TheDefaultRegionsPartAndToggleAreSwitchedOn()
    {
        Assert.Equal("TopHeadSwitch", Ui.currentDetailToggleName);
        Assert.Equal("PartUpper", Ui.currentPartToggleName);
        Assert.True(ToggleNamed("PartUpper").IsOn);
        Assert.True(ToggleNamed("TopHeadSwitch").IsOn);
        Assert.True(Get<RectTransform>("Region_TopHeadSwitch").SceneObject.ActiveSelf);
        Assert.False(Get<RectTransform>("Region_ChinSwitch").SceneObject.ActiveSelf);
    }
}
