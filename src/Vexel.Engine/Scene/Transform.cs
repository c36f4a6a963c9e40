/*
 * Keeps a tree of local poses and derives world poses from it on demand. Changes to local values
 * end in Invalidate, which marks the node and its subtree stale; world-space setters first convert
 * into the parent's space and then write local values. Reading LocalToWorldMatrix rebuilds stale
 * matrices from the nearest valid ancestor down, and WorldToLocalMatrix inverts that result. A
 * parented transform is listed in its parent's _children, a parentless one through its scene's
 * root list, so SetParent and SetSiblingIndex handle both cases.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with cached matrices.
/// local-to-world = parent's local-to-world x TRS(local). Main thread only.
/// </summary>
public sealed class Transform : Component
{
    /// <summary>
    /// Shared by all transforms, so stamps are comparable between them: if LatestStamp still equals
    /// a remembered value, no pose was invalidated since. The plain increment relies on main-thread
    /// use.
    /// </summary>
    private static int _stampCounter;

    private Vector3 _localPosition;
    /// <summary>
    /// Kept at unit length: setters normalize before storing, so CopyLocalPose can copy it as it
    /// is.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = [];
    private Matrix4 _localToWorld = Matrix4.Identity;
    private Matrix4 _worldToLocal = Matrix4.Identity;
    /// <summary>
    /// Both start true because identity matrices already match the default pose. While _worldValid
    /// is false, the descendants' flags are false too; Invalidate's early exit depends on that.
    /// </summary>
    private bool _worldValid = true, _inverseValid = true;

    internal Transform() { }

    /// <summary>A number that grows whenever this transform's world pose may have changed.</summary>
    public int ChangeStamp { get; private set; }

    /// <summary>The newest stamp handed out to any transform.</summary>
    public static int LatestStamp => _stampCounter;

    /// <summary>Set whenever the world pose changes; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// This is the live list, not a snapshot: re-parenting or reordering children inside a foreach
    /// over it makes the enumerator throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local rotation as Euler degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get => LocalToWorldMatrix.GetPosition();
        // A child's local position is measured in its parent's space, so the world point goes
        // through the parent's inverse matrix, not this transform's own.
        set => LocalPosition = _parent == null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        // Multiplies rotations up the parent chain instead of extracting them from the matrix, so
        // scale and shear do not affect the result. It is recomputed at each read, costing one
        // step per ancestor.
        get => _parent == null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale ignoring shear: the lengths of the world matrix's axes.</summary>
    public Vector3 LossyScale => LocalToWorldMatrix.LossyScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4 LocalToWorldMatrix
    {
        get
        {
            if (!_worldValid)
            {
                var local = Matrix4.TRS(_localPosition, _localRotation, _localScale);
                // The parent stands on the left because the local matrix applies first. With a
                // parent at (10,0,0) scaled by 2, a child at local (1,0,0) lands at (12,0,0). The
                // recursive read also validates the ancestors, which keeps the rule that a valid
                // node has no stale ancestor.
                _localToWorld = _parent == null ? local : _parent.LocalToWorldMatrix * local;
                _worldValid = true;
            }
            return _localToWorld;
        }
    }

    public Matrix4 WorldToLocalMatrix
    {
        get
        {
            if (!_inverseValid || !_worldValid)
            {
                _worldToLocal = LocalToWorldMatrix.Inverse;
                _inverseValid = true;
            }
            return _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);

    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);

    /// <summary>Local vector to world, with rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);

    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    /// <summary>Local direction to world, rotation only (length kept).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Writes the fields directly so that the subtree is invalidated once, not once per property.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    /// <summary>
    /// A local delta is turned but not scaled: on an object scaled by 2, a delta of length 1 still
    /// moves it 1 world unit.
    /// </summary>
    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler degrees about the local axes (or the world axes).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Quat.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product acts first, so q goes on the left to turn
        // about world axes and on the right to turn about local ones.
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Turns about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        // Rotates the offset from the pivot, then adds the pivot back. Turning (3,0,0) by 180
        // degrees about Y through (1,0,0) takes the offset (2,0,0) to (-2,0,0), giving (-1,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var d = worldPoint - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation is left
        // unchanged.
        if (d.LengthSquared() > 1e-12f) Rotation = Quat.LookRotation(d, worldUp);
    }

    public int GetSiblingIndex() => _parent != null ? _parent._children.IndexOf(this) : SceneObject.Scene?.RootIndexOf(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent != null)
        {
            _parent._children.Remove(this);
            // Clamped after the removal, when Count is the last valid slot. For A, B, C, moving A
            // to index 5 clamps to 2 and gives B, C, A. Order does not affect poses, so nothing is
            // invalidated.
            _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
        }
        else if (SceneObject.Scene is { } scene)
        {
            var roots = scene.RootList;
            roots.Remove(SceneObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
        }
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Counts a transform as a child of itself, which lets SetParent reject self-parenting with the
    /// same check as cycles.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Finds a descendant by a path of child names ("a/b/c"), inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            // Empty parts are skipped, so "/a//b" equals "a/b" and an empty path returns this
            // transform.
            if (part.Length == 0) continue;
            Transform? next = null;
            // The first sibling with the name is taken without backtracking: if only a second "a"
            // contains "b", "a/b" yields null.
            foreach (var c in t._children)
                if (c.SceneObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree (this one excluded) for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>This transform and its descendants, parent first, children in sibling order.</summary>
    public IEnumerable<Transform> DepthFirst(bool includeInactive = true)
    {
        if (!includeInactive && !SceneObject.ActiveInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            // Pushed in reverse so that the first sibling is popped first. Children are read after
            // the caller resumes, so changes made to them while visiting t are seen.
            for (int i = t._children.Count - 1; i >= 0; i--)
            {
                var c = t._children[i];
                // ActiveSelf is enough here, since the start was checked with ActiveInHierarchy
                // and an inactive node's subtree is never pushed.
                if (includeInactive || c.SceneObject.ActiveSelf) stack.Push(c);
            }
        }
    }

    /// <summary>Re-parents; keeps the world pose when <paramref name="worldPositionStays"/>, else the local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent != null && parent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'.");

        Vector3 worldPos = default, lossy = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // Must be read before relinking, because these values are computed through the old
            // parent.
            worldPos = Position;
            worldRot = Rotation;
            lossy = LossyScale;
        }

        bool wasActive = SceneObject.ActiveInHierarchy;
        if (_parent != null) _parent._children.Remove(this);
        else SceneObject.Scene?.RemoveRoot(SceneObject);

        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            // Joining a parent in another scene moves the object there; with a null parent it
            // becomes a root of its current scene.
            if (parent.SceneObject.Scene != SceneObject.Scene) SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else SceneObject.Scene?.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            _localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            _localPosition = parent == null ? worldPos : parent.WorldToLocalMatrix.MultiplyPoint3x4(worldPos);
            var ps = parent?.LossyScale ?? Vector3.One;
            // Dividing by the parent's world scale cancels it: world scale 6 under a parent of
            // scale 2 becomes local 3.
            _localScale = new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        }
        Invalidate();
        SceneObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>
    /// Returns a unchanged for a near-zero divisor, so a flattened parent axis does not yield
    /// infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    private void Invalidate()
    {
        _inverseValid = false;
        HasChanged = true;
        ChangeStamp = ++_stampCounter;
        // A stale node's descendants are already stale, so repeated writes between reads do not
        // walk the subtree again.
        if (!_worldValid) return;
        _worldValid = false;
        foreach (var c in _children) c.Invalidate();
    }

    /// <summary>
    /// Unlinks one side only; the child's _parent and cached matrices stay as they were.
    /// </summary>
    internal void DetachChild(Transform child) => _children.Remove(child);

    /// <summary>Copies the local pose of another transform without touching the hierarchy.</summary>
    internal void CopyLocalPose(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Invalidate();
    }

    /// <summary>
    /// Links both sides and keeps the child's local pose, but skips SetParent's cycle check,
    /// old-list removal, scene move and activity notification. The child must therefore not be
    /// listed elsewhere.
    /// </summary>
    internal void AttachChildForClone(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.Invalidate();
    }
}
