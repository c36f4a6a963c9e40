using System.Collections;
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;

namespace Vexel.Measure;

/// <summary>
/// One rod of a measurement: from its foot on the reference line up to a measured vertex, with a dot at each end.
/// The rod grows along its local +y. Shown for <see cref="MeasureLineMgr.HideDelay"/> seconds, then back in the
/// manager's pool. Main thread.
/// </summary>
public sealed class MeasureSideLine : Behaviour
{
    /// <summary>Dot at the foot.</summary>
    public Transform? CylinderCap;

    /// <summary>The rod itself: a mesh from y = -1 to 1, stretched by its height scale.</summary>
    public Transform? Cylinder;

    /// <summary>Dot at the vertex.</summary>
    public Transform? Sphere;

    /// <summary>
    /// Places the rod at <paramref name="foot"/> and draws it to <paramref name="vertex"/> (world positions), turned
    /// in its parent's frame according to <paramref name="axis"/> (a <see cref="MeasureAxis"/> value), then shows it.
    /// </summary>
    public void Init(int axis, Vector3 foot, Vector3 vertex)
    {
        var t = Transform;
        t.Position = foot;
        var world = vertex - foot;
        var dir = t.Parent is { } parent ? parent.InverseTransformDirection(world) : world;
        float d = world.Length();
        // The angles are signed about the axis the rod turns around, so the rod meets its vertex on either side of
        // the reference line.
        switch (axis)
        {
            case MeasureAxis.X:
                t.LocalRotation = Quat.AngleAxis(Vectors.SignedAngle(Vectors.Up, dir, Vectors.Right), Vectors.Right);
                if (CylinderCap) CylinderCap!.LocalEulerAngles = new Vector3(0, 0, 90);
                break;
            case MeasureAxis.Y:
                t.LocalRotation = Quat.Euler(0, Vectors.SignedAngle(Vectors.Right, dir, Vectors.Up), -90);
                if (CylinderCap) CylinderCap!.LocalEulerAngles = new Vector3(0, 0, 90);
                break;
            case MeasureAxis.Z:
                t.LocalRotation = Quat.AngleAxis(Vectors.SignedAngle(Vectors.Right, dir, Vectors.Forward) - 90, Vectors.Forward);
                if (CylinderCap)
                {
                    var e = CylinderCap!.LocalEulerAngles;
                    CylinderCap.LocalEulerAngles = new Vector3(e.X, 90, e.Z);
                }
                break;
            default:
                t.LocalRotation = Quaternion.Identity;
                break;
        }
        if (Sphere)
        {
            var p = Sphere!.LocalPosition;
            Sphere.LocalPosition = new Vector3(p.X, d, p.Z);
        }
        if (Cylinder)
        {
            var s = Cylinder!.LocalScale;
            var p = Cylinder.LocalPosition;
            Cylinder.LocalScale = new Vector3(s.X, d / 2, s.Z);
            Cylinder.LocalPosition = new Vector3(p.X, d / 2, p.Z);
        }
        Show();
    }

    /// <summary>Shows the rod and (re)starts its hide timer.</summary>
    public void Show()
    {
        SceneObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(HideLater());
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(MeasureLineMgr.HideDelay);
        // Deactivating stops this routine, so the rod joins the pool exactly once.
        MeasureLineMgr.Instance?.m_queueSideLine.Enqueue(this);
        SceneObject.SetActive(false);
    }
}
