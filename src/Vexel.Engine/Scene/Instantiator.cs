/*
 * Duplicates a scene object tree, or an asset through its own CloneAsset. CloneTree works in
 * stages: CopyObject builds the bare objects in the template store, then components are created,
 * then their state is copied, and last the root is placed and activated. A CloneMap filled in the
 * early stages lets the later ones turn references to source objects into references to their
 * copies. The order matters, since hooks may run only once the whole copy is complete and in its
 * scene.
 */
using System.Numerics;

namespace Vexel.Engine.Scene;

/// <summary>Copies object trees: objects, transforms and components, with in-tree references remapped.</summary>
internal static class Instantiator
{
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 Position, Quaternion Rotation)? pose)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.");
        switch (original)
        {
            case SceneObject so:
                return (T)(EngineObject)CloneTree(so, parent, worldPositionStays, pose, out _);
            case Component c:
                // The whole tree of the owning object is copied, and the map then gives the
                // counterpart of the component that was passed in.
                CloneTree(c.SceneObject, parent, worldPositionStays, pose, out var map);
                return map.Map((T)(EngineObject)c)!;
            // An asset has no place in a scene, so parent and pose are ignored.
            case ICloneableAsset asset:
                var copy = asset.CloneAsset();
                copy.Name = original.Name + "(Clone)";
                return (T)copy;
            default:
                throw new ArgumentException($"{original.GetType().Name} cannot be instantiated.");
        }
    }

    private static SceneObject CloneTree(SceneObject original, Transform? parent, bool worldPositionStays,
        (Vector3 Position, Quaternion Rotation)? pose, out CloneMap map)
    {
        map = new CloneMap();
        var pairs = new List<(SceneObject Src, SceneObject Dst)>();

        // Build the copy in the template store first so no hook runs before every field is in place.
        var root = CopyObject(original, null, map, pairs);
        root.Name = original.Name + "(Clone)";

        // Components are created for the whole tree before any state is copied. If a component on
        // the root refers to one on a child, the child's copy must be in the map by the time the
        // root's fields are read.
        foreach (var (src, dst) in pairs)
        {
            foreach (var c in src.Components)
            {
                // The SceneObject constructor has already made the transform, and CopyObject has
                // mapped it.
                if (c is Transform || c.IsDestroyed) continue;
                var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
                dst.AttachWithoutLifecycle(copy);
                map.Add(c, copy);
            }
        }
        foreach (var (src, dst) in pairs)
        {
            dst.Transform.CopyLocalPose(src.Transform);
            foreach (var c in src.Components)
            {
                if (c is Transform || c.IsDestroyed) continue;
                var copy = map.Map(c)!;
                copy.CopyFrom(c, map);
                // Still outside a running scene, so this runs no hook.
                if (c is Behaviour b) ((Behaviour)copy).Enabled = b.Enabled;
            }
        }

        // Place the root.
        Vector3 worldPos = pose?.Position ?? original.Transform.Position;
        Quaternion worldRot = pose?.Rotation ?? original.Transform.Rotation;
        var scene = parent?.SceneObject.Scene ?? SceneManager.ActiveScene;
        // CopyObject made the root without a parent, which registered it as a root of the template
        // store. It has to leave that list before it joins another scene.
        Scene.Templates.RemoveRoot(root);
        // This sets the scene on each object of the subtree. Activation needs it, because Activate
        // does nothing for an object whose scene is not running.
        root.MoveToScene(scene);
        if (parent != null)
        {
            parent.AttachChildForClone(root.Transform);
            // With neither a pose nor worldPositionStays, the local pose copied earlier stands,
            // now relative to the new parent.
            if (pose.HasValue || worldPositionStays) root.Transform.SetPositionAndRotation(worldPos, worldRot);
        }
        else
        {
            scene.AddRoot(root);
            root.Transform.SetPositionAndRotation(worldPos, worldRot);
            // The copy has no parent to contribute scale, so a nested original's LossyScale
            // replaces the copied local scale.
            if (original.Transform.Parent != null) root.Transform.LocalScale = original.Transform.LossyScale;
        }
        // Activation comes last so that Awake and OnEnable see final fields, pose and scene.
        Lifecycle.ActivateSubtree(root);
        return root;
    }

    private static SceneObject CopyObject(SceneObject src, Transform? parent, CloneMap map, List<(SceneObject, SceneObject)> pairs)
    {
        var dst = new SceneObject(src.Name, parent, Scene.Templates)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        // New objects start active, so only an inactive source needs a change. The silent setter
        // keeps hooks out, and ActivateSubtree later skips the object, leaving its behaviours
        // without Awake.
        if (!src.ActiveSelf) dst.SetActiveSilently(false);
        map.Add(src, dst);
        map.Add(src.Transform, dst.Transform);
        // A parent is added before its children, so pairs[0] is the root.
        pairs.Add((src, dst));
        foreach (var child in src.Transform.Children.ToArray())
            CopyObject(child.SceneObject, dst.Transform, map, pairs);
        return dst;
    }
}
