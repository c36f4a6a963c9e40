using Vexel.Engine.Scene;

namespace Vexel.Model;

/// <summary>
/// The bone list: the active transforms at and below a parent bone, the parent first, depth first with children
/// in sibling order, leaving out transforms tagged "BoneCollider". Roles and deformations store bone values by
/// position in this list.
/// </summary>
public static class BoneList
{
    public const string ColliderTag = "BoneCollider";

    public static List<Transform> Of(Transform? parent)
    {
        var list = new List<Transform>();
        if (parent == null || !parent.SceneObject.ActiveInHierarchy) return list;
        Collect(parent, list);
        return list;
    }

    private static void Collect(Transform t, List<Transform> list)
    {
        if (t.SceneObject.Tag != ColliderTag) list.Add(t);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.SceneObject.ActiveSelf) Collect(c, list);
        }
    }
}
