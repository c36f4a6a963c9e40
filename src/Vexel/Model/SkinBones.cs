using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Model;

/// <summary>Moves a skinned renderer onto another copy of its skeleton, matching bones by object name.</summary>
public static class SkinBones
{
    /// <summary>
    /// Replaces each bone of <paramref name="smr"/> with the transform of the same name in <paramref name="byName"/>;
    /// a bone with no match becomes what <paramref name="unmatched"/> returns for it. Empty slots stay empty.
    /// </summary>
    public static void Rebind(SkinnedMeshRenderer smr, IReadOnlyDictionary<string, Transform>? byName,
        Func<Transform, Transform?> unmatched)
    {
        var old = smr.Bones;
        var bones = new Transform?[old.Length];
        for (int i = 0; i < old.Length; i++)
        {
            if (old[i] is not { } b) continue;
            bones[i] = byName != null && byName.TryGetValue(b.SceneObject.Name, out var t) ? t : unmatched(b);
        }
        smr.Bones = bones;
    }
}
