using System.Collections;
using System.Globalization;
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;
using Vexel.Engine.UI;

namespace Vexel.Measure;

/// <summary>
/// The dimension line of a measurement: a rod along its local x between two arrowheads, with a label giving the
/// caption and the length in millimetres. Shown for <see cref="MeasureLineMgr.HideDelay"/> seconds, then back in
/// the manager's pool. Main thread.
/// </summary>
public sealed class MeasureMiddleLine : Behaviour
{
    /// <summary>Distance from each end of the line to the base of its arrowhead: the arrowhead's length.</summary>
    public const float ArrowInset = 4.5f;

    public WorldTextLabel? mTextMesh;

    /// <summary>The rod: a mesh from y = -1 to 1 turned onto the line's x axis, stretched by its height scale.</summary>
    public Transform? mCylinderCenter;

    public Transform? mFirstArrow;
    public Transform? mSecondArrow;

    /// <summary>"caption", a line break, the length with at most one decimal, "mm" and a line break.</summary>
    public static string LabelText(string caption, float length) =>
        caption + "\n" + length.ToString("0.#", CultureInfo.InvariantCulture) + "mm\n";

    /// <summary>Draws the line between the world positions <paramref name="a"/> and <paramref name="b"/>, turned by the item's axis, and shows it.</summary>
    public void Init(AnalyseMeshItem item, Vector3 a, Vector3 b)
    {
        var t = Transform;
        t.Position = (a + b) * 0.5f;
        float d = Vector3.Distance(a, b);
        if (mTextMesh) mTextMesh!.Text = LabelText(item.ItemText, d);
        Stretch(mCylinderCenter, mFirstArrow, mSecondArrow, d);
        bool right = item.Axis.Contains("right", StringComparison.Ordinal);
        switch (MeasureAxis.Of(item.Axis))
        {
            case MeasureAxis.X:
                Orient(Vector3.Zero, new Vector3(0, 8, 0), new Vector3(0, 180, 0));
                // The plate stands on its point above the line, so it covers the brows rather than the eyes it measures.
                if (mTextMesh) mTextMesh!.Alignment = TextAnchor.LowerCenter;
                break;
            case MeasureAxis.Y:
                if (mTextMesh) mTextMesh!.Alignment = TextAnchor.MiddleCenter;
                Orient(new Vector3(0, 0, -90), new Vector3(4, right ? 15 : -15, 0), new Vector3(0, 180, -90));
                break;
            case MeasureAxis.Z:
                Orient(new Vector3(0, -90, 0), new Vector3(0, 8, 0), right ? Vector3.Zero : new Vector3(0, 180, 0));
                if (mTextMesh) mTextMesh!.Alignment = TextAnchor.LowerCenter;
                break;
        }
        Show();
    }

    /// <summary>Sizes a dimension line's parts to <paramref name="length"/>: the rod from end to end, each arrowhead's base <see cref="ArrowInset"/> inside its end.</summary>
    internal static void Stretch(Transform? rod, Transform? firstArrow, Transform? secondArrow, float length)
    {
        float half = length / 2;
        if (rod)
        {
            var s = rod!.LocalScale;
            rod.LocalScale = new Vector3(s.X, half, s.Z);
        }
        if (firstArrow)
        {
            var p = firstArrow!.LocalPosition;
            firstArrow.LocalPosition = new Vector3(half - ArrowInset, p.Y, p.Z);
        }
        if (secondArrow)
        {
            var p = secondArrow!.LocalPosition;
            secondArrow.LocalPosition = new Vector3(-half + ArrowInset, p.Y, p.Z);
        }
    }

    private void Orient(Vector3 lineEuler, Vector3 labelPosition, Vector3 labelEuler)
    {
        Transform.LocalRotation = Quat.Euler(lineEuler);
        if (!mTextMesh) return;
        mTextMesh!.Transform.LocalPosition = labelPosition;
        mTextMesh.Transform.LocalRotation = Quat.Euler(labelEuler);
    }

    /// <summary>Shows the line and (re)starts its hide timer.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(MeasureLineMgr.HideDelay);
        // Deactivating stops this routine, so the line joins the pool exactly once.
        MeasureLineMgr.Instance?.m_queueMiddleLine.Enqueue(this);
        SceneObject.SetActive(false);
    }
}
