using Vexel.Engine.Scene;
using Vexel.Model;

namespace Vexel.Measure;

/// <summary>
/// Keeps a measurement manager's transform on the head renderer's local frame, in which the model manager reports
/// vertex positions, so that lines and planes can be placed with those positions as local coordinates.
/// </summary>
internal static class HeadFrame
{
    /// <summary>The head renderer's transform, or null before a template exists.</summary>
    public static Transform? Head => ModelDataManager.Instance?.mHeadSkinnedMeshRenderer is { } smr && smr ? smr.Transform : null;

    /// <summary>Moves <paramref name="follower"/> onto the head's world pose; leaves it untouched when already there or without a head.</summary>
    public static void Follow(Transform follower)
    {
        if (Head is not { } head) return;
        var position = head.Position;
        var rotation = head.Rotation;
        if (follower.Position == position && follower.Rotation == rotation) return;
        follower.SetPositionAndRotation(position, rotation);
    }
}
