using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Rendering;

/// <summary>
/// Draws something with materials, one per sub-mesh. Only active and enabled renderers in running scenes
/// draw. <see cref="Material"/> gives this renderer its own copy of the shared material on first access.
/// Main thread only.
/// </summary>
public abstract class Renderer : Behaviour
{
    private static readonly List<Renderer> Active = [];

    private Material?[] _materials = [];
    private bool[] _owned = [];
    private int _activeSlot = -1;

    /// <summary>Renderers that are active and enabled, in the order they were enabled.</summary>
    public static IReadOnlyList<Renderer> ActiveRenderers => Active;

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) { _materials = [value]; _owned = [false]; }
            else { _materials[0] = value; _owned[0] = false; }
        }
    }

    /// <summary>A copy of the material array; setting replaces it (the materials themselves are shared).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? []).Clone();
            _owned = new bool[_materials.Length];
        }
    }

    /// <summary>
    /// This renderer's own instance of its first material: the shared material is copied on first access
    /// and the copy replaces it. Setting assigns a material that this renderer then treats as its own.
    /// </summary>
    public Material? Material
    {
        get => Instance(0);
        set
        {
            SharedMaterial = value;
            _owned[0] = value != null;
        }
    }

    /// <summary>Instances of every material (copied on first access, like <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            var r = new Material?[_materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Instance(i);
            return r;
        }
        set
        {
            SharedMaterials = value;
            for (int i = 0; i < _owned.Length; i++) _owned[i] = _materials[i] != null;
        }
    }

    private Material? Instance(int slot)
    {
        if (slot >= _materials.Length) return null;
        var m = _materials[slot];
        if (m == null || _owned[slot]) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _materials[slot] = copy;
        _owned[slot] = true;
        return copy;
    }

    /// <summary>Backend data owned by this renderer (skinned vertex buffers on the desktop).</summary>
    internal object? GpuHandle { get; set; }

    internal override void DestroyNow()
    {
        if (GpuHandle != null) RenderBackend.Current.ReleaseRenderer(this);
        base.DestroyNow();
    }

    /// <summary>Direct read of the material slots for the backend, without instancing.</summary>
    internal ReadOnlySpan<Material?> MaterialSlots => _materials;

    /// <summary>The mesh the backend draws for this renderer, if any.</summary>
    internal abstract Meshes.Mesh? DrawnMeshForBackend { get; }

    /// <summary>The box around what this renderer draws, in its own local space.</summary>
    public abstract Bounds LocalBounds { get; }

    /// <summary>The world-space box around what this renderer draws.</summary>
    public Bounds Bounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    /// <summary>Layer bit tested against a camera's culling mask.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True when the renderer would draw: active, enabled and in a running scene.</summary>
    public bool IsVisible => _activeSlot >= 0;

    internal static Bounds TransformBounds(Bounds b, Matrix4 m)
    {
        var c = m.MultiplyPoint3x4(b.Center);
        var e = b.Extents;
        var n = m.Numerics;
        var ext = new Vector3(
            MathF.Abs(n.M11) * e.X + MathF.Abs(n.M21) * e.Y + MathF.Abs(n.M31) * e.Z,
            MathF.Abs(n.M12) * e.X + MathF.Abs(n.M22) * e.Y + MathF.Abs(n.M32) * e.Z,
            MathF.Abs(n.M13) * e.X + MathF.Abs(n.M23) * e.Y + MathF.Abs(n.M33) * e.Z);
        return new Bounds(c, ext * 2f);
    }

    protected internal sealed override void OnEnable()
    {
        if (_activeSlot < 0) { _activeSlot = Active.Count; Active.Add(this); }
    }

    protected internal sealed override void OnDisable()
    {
        if (_activeSlot < 0) return;
        Active.Remove(this);
        _activeSlot = -1;
    }

    /// <summary>
    /// Instantiation shares the original's material array (an instanced material too, as a shared one);
    /// the copy makes its own instance when its <see cref="Material"/> is first used.
    /// </summary>
    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var src = (Renderer)source;
        _materials = src._materials.Select(m => map.Map(m)).ToArray();
        _owned = new bool[_materials.Length];
        Enabled = src.Enabled;
    }
}
