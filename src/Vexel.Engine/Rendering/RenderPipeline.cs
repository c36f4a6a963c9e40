using System.Numerics;
using Vexel.Engine.Logging;
using Vexel.Engine.Meshes;
using Vexel.Engine.Runtime;

namespace Vexel.Engine.Rendering;

/// <summary>One sub-mesh of a renderer with the material it draws with.</summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, int Queue, float Distance);

/// <summary>
/// What the frame draws and in which order, shared by every backend: skinning before drawing, cameras by
/// target and depth, renderers culled by layer and sorted by queue (transparent ones back to front).
/// Main thread only.
/// </summary>
public static class RenderPipeline
{
    private static readonly List<Camera> CameraOrder = [], AllCameras = [];
    private static (DrawItem Item, int Index)[] _keyed = new (DrawItem, int)[64];

    /// <summary>
    /// Raised by the backend after every camera has drawn to the screen, before the frame is shown: the
    /// UI draws its lists here, over the 3D view, in screen pixels.
    /// </summary>
    public static event Action? AfterCameras;

    /// <summary>Runs skinning in the player's pre-render stage and the backend's frame in its render stage.</summary>
    public static void Attach(Player player)
    {
        player.PreRenderStage += SkinActiveRenderers;
        player.RenderStage += RenderFrame;
    }

    public static void Detach(Player player)
    {
        player.PreRenderStage -= SkinActiveRenderers;
        player.RenderStage -= RenderFrame;
    }

    private static void RenderFrame() => RenderBackend.Current.RenderFrame();

    /// <summary>Re-skins the active skinned renderers whose bones, transform or mesh changed.</summary>
    public static void SkinActiveRenderers()
    {
        var list = Renderer.ActiveRenderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not SkinnedMeshRenderer smr) continue;
            try { smr.EnsureSkinned(); }
            catch (Exception e) { Log.Error($"Skinning of '{smr.Name}' failed: {e}"); }
        }
    }

    /// <summary>Active cameras in the order they draw: those with a target texture first, then the screen's; each group by depth.</summary>
    public static IReadOnlyList<Camera> CamerasInRenderOrder()
    {
        CameraOrder.Clear();
        Camera.GetAllCameras(AllCameras);
        foreach (var c in AllCameras) if (c.TargetTexture != null) CameraOrder.Add(c);
        foreach (var c in AllCameras) if (c.TargetTexture == null) CameraOrder.Add(c);
        AllCameras.Clear();
        return CameraOrder;
    }

    /// <summary>
    /// Fills <paramref name="items"/> with what <paramref name="camera"/> draws: sub-meshes of active renderers on
    /// its layers that have a material, by render queue; opaque ones keep their order within a queue, transparent
    /// ones (queue 3000 and later) go back to front by the distance of their bounds' centre along the view.
    /// </summary>
    public static void BuildDrawList(Camera camera, List<DrawItem> items)
    {
        items.Clear();
        var camPos = camera.Transform.Position;
        var fwd = camera.Transform.Forward;
        var renderers = Renderer.ActiveRenderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!camera.DrawsLayer(r.Layer)) continue;
            var mesh = r.DrawnMeshForBackend;
            if (mesh == null || !mesh || mesh.VertexCount == 0) continue;
            var slots = r.MaterialSlots;
            int n = Math.Min(slots.Length, mesh.SubMeshCount);
            float distance = float.NaN;
            for (int s = 0; s < n; s++)
            {
                var m = slots[s];
                if (m == null || !m) continue;
                if (float.IsNaN(distance)) distance = Vector3.Dot(r.Bounds.Center - camPos, fwd);
                items.Add(new DrawItem(r, mesh, s, m, m.RenderQueue, distance));
            }
        }
        // A stable sort: List.Sort is not, so order by (queue, distance for transparent, original index). The key
        // buffer is kept between frames so drawing allocates nothing once warm.
        int count = items.Count;
        if (_keyed.Length < count) _keyed = new (DrawItem, int)[Math.Max(count, _keyed.Length * 2)];
        var keyed = _keyed;
        for (int i = 0; i < count; i++) keyed[i] = (items[i], i);
        // A cached delegate: sorting through an IComparer wraps its Compare in a new delegate on every call.
        keyed.AsSpan(0, count).Sort(DrawOrder.Comparison);
        for (int i = 0; i < count; i++) items[i] = keyed[i].Item;
        Array.Clear(keyed, 0, count);
    }

    private sealed class DrawOrder : IComparer<(DrawItem Item, int Index)>
    {
        public static readonly DrawOrder Instance = new();
        public static readonly Comparison<(DrawItem Item, int Index)> Comparison = Instance.Compare;

        public int Compare((DrawItem Item, int Index) a, (DrawItem Item, int Index) b)
        {
            int q = a.Item.Queue.CompareTo(b.Item.Queue);
            if (q != 0) return q;
            if (a.Item.Queue >= Shader.TransparentQueue)
            {
                int d = b.Item.Distance.CompareTo(a.Item.Distance);
                if (d != 0) return d;
            }
            return a.Index.CompareTo(b.Index);
        }
    }

    /// <summary>Called by backends once the cameras have drawn to the screen.</summary>
    public static void RaiseAfterCameras()
    {
        try { AfterCameras?.Invoke(); }
        catch (Exception e) { Log.Error($"Overlay drawing failed: {e}"); }
    }
}
