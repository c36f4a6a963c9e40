namespace Vexel.Rig;

/// <summary>One common-bone row of the setup table: a follow gain by bone name.</summary>
public class CommonBoneData
{
    public string boneName = "default";
    public float globalScale = 1f;
}
