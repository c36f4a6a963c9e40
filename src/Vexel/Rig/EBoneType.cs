namespace Vexel.Rig;

/// <summary>Which registry a bone name belongs to: the face bones under the head root or the body bones.</summary>
public enum EBoneType
{
    EBT_NONE = 0,
    EBT_FACE = 1,
    EBT_BODY = 2,
}
