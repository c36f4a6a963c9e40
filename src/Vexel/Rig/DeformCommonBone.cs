using Vexel.Engine.Logging;

namespace Vexel.Rig;

/// <summary>A bone that follows every leader it is linked to, scaled by its gain. Main thread only.</summary>
public sealed class DeformCommonBone : DeformBaseBone
{
    /// <summary>Runs the follow rule on every call.</summary>
    public override void Calculate() => CalculatePosition();

    /// <summary>Logs the object name, the world position and the rest position.</summary>
    public void PrintDebug() =>
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "DeformCommonBone : {0}  {1}  {2}",
            SceneObject.Name, Transform.Position, mDefaultPositionToHead));
}
