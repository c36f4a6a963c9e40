/*
 * Tests how the face panel turns slider and text-field input into bone offsets and scales, and how
 * it reads them back on a reload. A test picks a part and region, drags a slider or types into its
 * field through the helpers of PanelTest, then compares the bone in Rig with the slider value and
 * the field text. Offsets are linear, the slider value times a limit per axis, while scales are
 * the limit raised to the slider value. With both sides on, a left slider also drives the right
 * bone, mirrored in x. The expected numbers follow from those limits and change with them.
 */
using System.Numerics;
using Vexel.Engine.Logging;

namespace Vexel.Tests.DeformUI;

public class SliderMappingTests : PanelTest
{
    [Fact]
    public void StartsOnTheDefaultRegionWithoutErrors()
    {
        Assert.Equal("TopHeadSwitch", Ui.currentDetailToggleName);
        Assert.Equal("PartUpper", Ui.currentPartToggleName);
        Assert.True(ToggleNamed("TopHeadSwitch").IsOn);
        Assert.DoesNotContain(LogCapture.Lines, l => l.Level == LogLevel.Error);
        // Nothing has been edited yet, so there is nothing to undo, save or redo.
        Assert.False(Ui.UndoBtn!.Interactable);
        Assert.False(Ui.SaveBtn!.Interactable);
        Assert.False(Ui.RedoBtn!.Interactable);
    }

    /// <summary>
    /// The x limit is 3 mm, so 0.5 gives 1.5 on the left and -1.5 on the right. The y limit is 2
    /// mm, so -0.5 gives -1 on both sides.
    /// </summary>
    [Theory]
    [InlineData("Eye_x_left", 0.5f, 1.5f, -1.5f, "1.5")] // x mirrors: the right bone gets -x
    [InlineData("Eye_y_left", -0.5f, -1f, -1f, "-1.0")]  // y and z copy
    [InlineData("Eye_z_left", 1f, 2f, 2f, "2.0")]
    public void BothSidesFromRestMirrorXAndCopyYZ(string slider, float v, float left, float right, string field)
    {
        SelectRegion("PartMiddle", "EyeSwitch");
        Assert.True(Ui.m_toggleFaceBoth!.IsOn);
        DragTo(slider, v);
        // The fifth character is the axis: 'x', 'y' and 'z' give 0, 1 and 2, so "Eye_y_left"
        // expects a value in Y and zero in the other two.
        int a = slider[4] - 'x';
        Near(Vector3.Zero with { X = a == 0 ? left : 0, Y = a == 1 ? left : 0, Z = a == 2 ? left : 0 }, Offset(EyeL));
        Near(Vector3.Zero with { X = a == 0 ? right : 0, Y = a == 1 ? right : 0, Z = a == 2 ? right : 0 }, Offset(EyeR));
        // The right slider follows and shows the mirror bone's own value.
        var rightSlider = SliderNamed(slider.Replace("_left", "_right"));
        Assert.Equal(v, rightSlider.Value, 4);
        Assert.Equal(field, FieldOf(slider).Text);
        Assert.Equal(field, FieldOf(rightSlider.Name).Text);
    }

    [Fact]
    public void LeftDragKeepsTheRightSidesOwnDifferenceEvenWhenItIsSmaller()
    {
        SelectRegion("PartMiddle", "EyeSwitch");
        DragTo("Eye_x_left", 0.5f);                 // L.x = 1.5, R.x = -1.5
        Click(Ui.m_toggleFaceRight!);
        DragTo("Eye_x_right", 0.2f);                // R.x = -0.6: the right side moved less than the left
        Near(new Vector3(-0.6f, 0, 0), Offset(EyeR));
        Click(Ui.m_toggleFaceBoth!);
        DragTo("Eye_x_left", 0.6f);                 // +0.3 mm on the left: the right keeps its 0.9 mm less
        // 0.6 x 3 = 1.8. The right slider takes the same step of 0.1, from 0.2 to 0.3, which gives
        // -0.9; copying the left value would give -1.8.
        Near(new Vector3(1.8f, 0, 0), Offset(EyeL));
        Near(new Vector3(-0.9f, 0, 0), Offset(EyeR), 1e-3f);
    }

    [Fact]
    public void LeftScaleDragKeepsTheRightScale()
    {
        SelectRegion("PartMiddle", "EyeSwitch");
        Click(Ui.m_toggleFaceRight!);
        DragTo("Eye_w_right", 1f);                  // right scale 1.25, left 1
        Click(Ui.m_toggleFaceBoth!);
        DragTo("Eye_w_left", 0.5f);                 // left 1.3^0.5; the right slider moves by the same 0.5
        Assert.Equal(MathF.Pow(1.3f, 0.5f), Rig.GetFaceLeaderBoneScaleOffset(EyeL), 4);
        // The right slider already stands at 1, so the added 0.5 is cut off there and the scale
        // stays at its limit of 1.25.
        Assert.Equal(1f, SliderNamed("Eye_w_right").Value, 4);
        Assert.Equal(1.25f, Rig.GetFaceLeaderBoneScaleOffset(EyeR), 4);
    }

    [Fact]
    public void ASharedSliderOfAMirroredRegionScalesBothSides()
    {
        SelectRegion("PartMiddle", "EyeSwitch");
        // Without a side suffix the slider serves both eyes, and a scale has no sign to mirror:
        // both get 1.3.
        DragTo("Eye_w", 1f);
        Assert.Equal(1.3f, Rig.GetFaceLeaderBoneScaleOffset(EyeL), 5);
        Assert.Equal(1.3f, Rig.GetFaceLeaderBoneScaleOffset(EyeR), 5);
        Assert.Equal("1.3", FieldOf("Eye_w").Text);
    }

    /// <summary>
    /// The limit is 1.5 and the scale is 1.5^v, so -1 gives 1 / 1.5 and 0.5 gives the square root
    /// of 1.5. The field shows 1.5 x v instead: 0.5 gives 0.75, rounded to 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, "0.0")]
    [InlineData(1f, 1.5f, "1.5")]
    [InlineData(-1f, 1 / 1.5f, "-1.5")]
    [InlineData(0.5f, 1.2247449f, "0.8")]
    public void ScaleSliderIsExponentialAndItsFieldShowsLimitTimesValue(float v, float scale, string field)
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        // Takes the slider off rest first, so that the row for 0 is a real change too and logs its
        // value.
        DragTo("Nose_w", 0.3f);
        DragTo("Nose_w", v);
        Assert.Equal(scale, Rig.GetFaceLeaderBoneScaleOffset(Nose), 4);
        Assert.Equal(field, FieldOf("Nose_w").Text);
        Assert.Contains(LogCapture.Lines, l => l.Message == "OnItemValueChanged w scale :1.5: val :" + v);
    }

    /// <summary>
    /// Nose_x has a limit of 5 mm: 12 is cut to 5 and the field rewritten to match, while 2 stays
    /// and sets the slider to 2 / 5 = 0.4.
    /// </summary>
    [Theory]
    [InlineData("12", 1f, "5.0", 5f)]
    [InlineData("-7.5", -1f, "-5.0", -5f)]
    [InlineData("2", 0.4f, "2.0", 2f)]
    public void TypedValuesAreClampedToTheLimit(string typed, float slider, string shown, float offset)
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        TypeInto(FieldOf("Nose_x"), typed);
        Assert.Equal(slider, SliderNamed("Nose_x").Value, 4);
        Assert.Equal(shown, FieldOf("Nose_x").Text);
        Near(new Vector3(offset, 0, 0), Offset(Nose));
        Assert.Single(Ui.undoStatck);
    }

    [Theory]
    [InlineData("-")]
    [InlineData(".")]
    public void TextThatIsNoNumberChangesNothing(string typed)
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_y", 0.5f);
        TypeInto(FieldOf("Nose_y"), typed);
        Near(new Vector3(0, 2, 0), Offset(Nose));
        Assert.Equal(0.5f, SliderNamed("Nose_y").Value);
        Assert.Equal("2.0", FieldOf("Nose_y").Text);
        // The one entry belongs to the drag; rejected text adds none.
        Assert.Single(Ui.undoStatck);
    }

    [Fact]
    public void LeavingAFieldWithoutChangingItIsNoEdit()
    {
        SelectRegion("PartMiddle", "NoseSwitch");
        DragTo("Nose_y", 0.5f);
        Click(FieldOf("Nose_y"));
        Click(ToggleNamed("NoseSwitch"));         // focus moves elsewhere
        Player.Step(6);
        Assert.False(FieldOf("Nose_y").IsFocused);
        Assert.Single(Ui.undoStatck);
        // The drag left 0.5 x 4 = 2 mm, so this text is a real entry into the field but no change
        // of value.
        TypeInto(FieldOf("Nose_y"), "2");           // the value it already has
        Assert.Single(Ui.undoStatck);
        Assert.Equal("2.0", FieldOf("Nose_y").Text);
    }

    [Fact]
    public void TypingIntoARightFieldMovesOnlyTheMirrorBone()
    {
        SelectRegion("PartMiddle", "EyeSwitch");
        Click(Ui.m_toggleFaceRight!);
        TypeInto(FieldOf("Eye_y_right"), "1.5");
        Near(new Vector3(0, 1.5f, 0), Offset(EyeR));
        Near(Vector3.Zero, Offset(EyeL));
        // Right fields use the same limit as the left ones: 1.5 / 2 = 0.75.
        Assert.Equal(0.75f, SliderNamed("Eye_y_right").Value, 4);
    }

    [Fact]
    public void ReadBackShowsEachSidesOwnBoneAndMovesNoBone()
    {
        // An asymmetric deformation beyond the slider range, as a loaded set may hold.
        Rig.SetLeaderBonePosition(EyeL, new Vector3(1.5f, 0, 0));
        Rig.SetLeaderBonePosition(EyeR, new Vector3(-0.6f, 3f, 0));
        Rig.SetLeaderBonePosition(Nose, new Vector3(0, 0, 9));
        // The bones were set directly on the rig, so the reload is what brings their values into
        // the sliders and fields.
        Ui.Reload();
        Assert.Equal(0.5f, SliderNamed("Eye_x_left").Value, 4);
        // The right side is read mirrored: -0.6 / -3 = 0.2, and its field shows 0.6 without the
        // sign.
        Assert.Equal(0.2f, SliderNamed("Eye_x_right").Value, 4);
        Assert.Equal(1f, SliderNamed("Eye_y_right").Value, 4);
        Assert.Equal(1f, SliderNamed("Nose_z").Value);
        Assert.Equal("0.6", FieldOf("Eye_x_right").Text);
        Assert.Equal("3.0", FieldOf("Eye_y_right").Text);   // the true offset, beyond the 2 mm limit
        Assert.Equal("9.0", FieldOf("Nose_z").Text);
        // A slider cut to 1 must not write back, or the 3 would shrink to 2 and the 9 to 3.
        Near(new Vector3(-0.6f, 3f, 0), Offset(EyeR));
        Near(new Vector3(0, 0, 9), Offset(Nose));
    }

    /// <summary>
    /// Each axis adds 30 x |offset| / limit, with limits 5, 4 and 3. Half of each limit gives 15 +
    /// 15 + 15 = 45, and a negative offset counts like a positive one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0)]
    [InlineData(5f, 0f, 0f, 30)]
    [InlineData(0f, -4f, 0f, 30)]
    [InlineData(2.5f, 2f, 1.5f, 45)]
    public void RegionScoreIsThirtyPerFullLimit(float x, float y, float z, int score)
    {
        Rig.SetLeaderBonePosition(Nose, new Vector3(x, y, z));
        Assert.Equal(score, Ui.GetBoneOffset("NoseSwitch"));
    }
}
