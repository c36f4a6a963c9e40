using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.Measure;

/// <summary>
/// The dimension line between two planes of a proportion guide: a rod along its local x between two arrowheads,
/// a label with the length in millimetres and one with its ratio to the guide's first segment. Stays until its
/// guide is hidden. Main thread.
/// </summary>
public sealed class MeasurePlaneLine : Behaviour
{
    /// <summary>Length label.</summary>
    public WorldTextLabel? mTextMesh;

    /// <summary>Ratio label.</summary>
    public WorldTextLabel? mScaleTextMesh;

    /// <summary>The rod: a mesh from y = -1 to 1 turned onto the line's x axis, stretched by its height scale.</summary>
    public Transform? mCylinderCenter;

    public Transform? mFirstArrow;
    public Transform? mSecondArrow;

    /// <summary>The length with one decimal, "mm" and a line break.</summary>
    public static string LengthText(float length) => FigureTexts.Format(length, "f1", suffix: "mm\n");

    /// <summary>The ratio with one decimal in brackets.</summary>
    public static string ScaleText(float scale) => FigureTexts.Format(scale, "f1", "(", ")");

    /// <summary>Sizes the line to the distance of the world positions <paramref name="first"/> and <paramref name="second"/>, writes its labels and shows it.</summary>
    public void Init(DesignInfo item, Vector3 first, Vector3 second, float scaleValue)
    {
        float d = Vector3.Distance(first, second);
        // Re-placed every frame while the head deforms: the texts come from the shared figure strings.
        if (mTextMesh) mTextMesh!.Text = LengthText(d);
        if (mScaleTextMesh) mScaleTextMesh!.Text = ScaleText(scaleValue);
        MeasureMiddleLine.Stretch(mCylinderCenter, mFirstArrow, mSecondArrow, d);
        var axis = item.Axis ?? "";
        if (axis.Contains("xz", StringComparison.Ordinal) || axis.Contains("xy", StringComparison.Ordinal)) PlaceLabels(new Vector3(180, 0, -90));
        else if (axis.Contains("yz", StringComparison.Ordinal)) PlaceLabels(new Vector3(0, 180, 0));
        SceneObject.SetActive(true);
    }

    private void PlaceLabels(Vector3 euler)
    {
        var rotation = Quat.Euler(euler);
        if (mTextMesh) mTextMesh!.Transform.SetLocalPositionAndRotation(new Vector3(0, 16, 0), rotation);
        if (mScaleTextMesh) mScaleTextMesh!.Transform.SetLocalPositionAndRotation(new Vector3(0, -16, 0), rotation);
    }
}
