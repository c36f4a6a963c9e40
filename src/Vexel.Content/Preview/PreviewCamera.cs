using System.Numerics;

namespace Vexel.Content.Preview;

/// <summary>
/// Perspective camera orbiting a target in the left-handed world. Yaw 0 stands on +z looking
/// toward -z (the front view); positive yaw swings the camera toward +x, the character's right.
/// </summary>
public readonly record struct PreviewCamera(Vector3 Target, float Distance, float YawDegrees, float PitchDegrees, float FovDegrees)
{
    public Vector3 Position
    {
        get
        {
            float yaw = YawDegrees * MathF.PI / 180, pitch = PitchDegrees * MathF.PI / 180;
            var offset = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            return Target + offset * Distance;
        }
    }

    public Vector3 Forward => Vector3.Normalize(Target - Position);

    /// <summary>Screen right; in a left-handed world it is Cross(up, forward).</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, Forward));

    public Vector3 Up => Vector3.Cross(Forward, Right);

    public static PreviewCamera Front(float yawDegrees, float pitchDegrees = 0) =>
        new(new Vector3(0, -5, 20), 720, yawDegrees, pitchDegrees, 24);
}
