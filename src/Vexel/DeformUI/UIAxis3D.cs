using System.Numerics;
using Vexel.App.Orbit;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.DeformUI;

/// <summary>
/// A small three-axis handle beside the joystick pad: it turns with the camera (or, when fixed, between 0 and 90
/// degrees as told) and shows the region's x, y and z values as markers along its axes. Main thread, Update.
/// </summary>
public sealed class UIAxis3D : Behaviour
{
    /// <summary>The camera's yaw and pitch pivots, followed when the handle is not fixed.</summary>
    public Transform? mYawTransform;
    public Transform? mPitchTransform;

    /// <summary>Length of a marker's travel for a value of 1.</summary>
    public float mScale = 150f;

    /// <summary>Local direction along which every marker moves (in its axis's own frame).</summary>
    public Vector3 mDir = Vector3.UnitX;

    public Transform? mValueX;
    public Transform? mValueY;
    public Transform? mValueZ;

    /// <summary>True: turns only between 0 and 90 degrees as told; false: follows the camera.</summary>
    public bool mIsFixed;

    [NonCopied] public bool mIsLerping;
    [NonCopied] public float mCurAng;
    [NonCopied] public float mTargetAng;

    /// <summary>Fraction of the remaining angle covered per frame.</summary>
    public float mLerpRate = 0.2f;

    private const float AngleSnap = 0.01f;

    protected override void Start()
    {
        // Unset, the handle follows the main view: the stage turns (yaw), the camera tilts (pitch).
        if (mYawTransform == null && FreeView.Instance?.stage is { } stage) mYawTransform = stage.Transform;
        if (mPitchTransform == null && FreeView.Instance is { } view) mPitchTransform = view.Transform;
    }

    public void SetValueX(float v) => Place(mValueX, v);
    public void SetValueY(float v) => Place(mValueY, v);
    public void SetValueZ(float v) => Place(mValueZ, v);

    public void SetValue(float x, float y, float z)
    {
        SetValueX(x);
        SetValueY(y);
        SetValueZ(z);
    }

    private void Place(Transform? marker, float v)
    {
        if (marker != null) marker.LocalPosition = mDir * v * mScale;
    }

    /// <summary>The marker's distance from the handle's origin over <see cref="mScale"/> (zero or positive).</summary>
    public float GetValueX() => Value(mValueX);
    public float GetValueY() => Value(mValueY);
    public float GetValueZ() => Value(mValueZ);

    private float Value(Transform? marker) => marker == null || mScale == 0f ? 0f : marker.LocalPosition.Length() / mScale;

    /// <summary>A fixed handle starts turning towards 0 degrees (<paramref name="bX"/>) or 90 degrees.</summary>
    public void SetXorZ(bool bX)
    {
        mTargetAng = bX ? 0f : 90f;
        mIsLerping = true;
    }

    /// <summary>The frontal test on the handle's own yaw.</summary>
    public bool IsXYorZY() => JoyStickRect.IsFrontal(Transform.LocalEulerAngles.Y);

    protected override void Update()
    {
        if (mIsFixed)
        {
            if (!mIsLerping) return;
            mCurAng = Mathf.Lerp(mCurAng, mTargetAng, mLerpRate);
            if (MathF.Abs(mCurAng - mTargetAng) < AngleSnap)
            {
                mCurAng = mTargetAng;
                mIsLerping = false;
            }
            Transform.LocalRotation = Quat.Euler(0, mCurAng, 0);
            return;
        }
        float pitch = mPitchTransform != null ? mPitchTransform.EulerAngles.X : 0f;
        float yaw = mYawTransform != null ? mYawTransform.EulerAngles.Y : 0f;
        Transform.LocalRotation = Quat.Euler(-pitch, yaw, 0);
    }
}
