/*
 * Checks the text helpers of the deform panel: ControlNames takes slider names apart, while
 * FigureTexts and DeformUI.Format turn numbers into text. ControlNames.InputNameOf and
 * FigureTexts.Format must also return the same string instance when asked again.
 */
using Vexel.DeformUI;
using Vexel.Measure;

namespace Vexel.Tests.DeformUI;

public class ControlNameTests
{
    /// <summary>
    /// Names split at underscores: the second part is the axis, the third the side, and further
    /// parts are ignored. An empty part keeps its place, as in "Input__gap", but a missing side
    /// adds no underscore.
    /// </summary>
    [Theory]
    [InlineData("nose_y", "y", "", "Input_y")]
    [InlineData("eye_w_left", "w", "left", "Input_w_left")]
    [InlineData("nosewing_x_right", "x", "right", "Input_x_right")]
    [InlineData("odd_axis_side_more", "axis", "side", "Input_axis_side")]
    [InlineData("double__gap", "", "gap", "Input__gap")]
    [InlineData("plain", "", "", "Input_")]
    public void SliderNamesGiveTheirAxisSideAndField(string slider, string axis, string side, string field)
    {
        Assert.Equal(axis, ControlNames.AxisOf(slider));
        Assert.Equal(side, ControlNames.SideOf(slider));
        Assert.Equal(field, ControlNames.InputNameOf(slider));
        // Asked again, the same string: a drag reads names every frame.
        Assert.Same(ControlNames.InputNameOf(slider), ControlNames.InputNameOf(slider));
    }

    /// <summary>
    /// The sign survives rounding here, giving "-0.0", unlike in the entry fields below.
    /// </summary>
    [Theory]
    [InlineData(12.34f, "f1", "", "mm\n", "12.3mm\n")]
    [InlineData(-0.04f, "f1", "", "", "-0.0")]
    [InlineData(2f, "f1", "(", ")", "(2.0)")]
    public void FigureTextsFormatInvariantlyAndShareTheirStrings(float value, string format, string prefix, string suffix, string expected)
    {
        var text = FigureTexts.Format(value, format, prefix, suffix);
        Assert.Equal(expected, text);
        Assert.Same(text, FigureTexts.Format(value, format, prefix, suffix));
    }

    /// <summary>
    /// The sign goes only if the rounded value is zero: -0.04 shows as 0.0, but -0.06 rounds to
    /// -0.1 and keeps it.
    /// </summary>
    [Theory]
    [InlineData(-0.04f, "0.0")]
    [InlineData(-0.06f, "-0.1")]
    [InlineData(0f, "0.0")]
    [InlineData(2.5f, "2.5")]
    public void EntryFieldsShowOneDecimalAndNoNegativeZero(float value, string expected) =>
        Assert.Equal(expected, Vexel.DeformUI.DeformUI.Format(value));
}
