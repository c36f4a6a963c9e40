/*
 * Turns the enabled canvases into draw lists once per frame and answers which graphics lie under a
 * screen point. Layout runs first, since meshes, clips and hit tests are all worked out from the
 * rectangles it sets. Drawing and raycasting each walk a canvas depth first, parents before
 * children, and stop at an enabled nested canvas, which is handled on its own. Raycasts then read
 * that order backwards, so what is drawn last is hit first. The lists in static fields are reused
 * between calls, so a result from SortedCanvases holds only until the next call.
 */
using System.Numerics;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Text;

namespace Vexel.Engine.UI;

/// <summary>
/// Frame work of the UI: in the pre-render stage it updates every root canvas's rectangle and layout, then each
/// canvas's draw list, then uploads glyph pages. The event system runs the layout part again in the input stage
/// so raycasts see this frame's rectangles. Main thread.
/// </summary>
internal static class UiSystem
{
    private static Player? _hooked;
    private static readonly List<Canvas> Sorted = [];
    /// <summary>
    /// Scratch paths for CompareHierarchy, refilled on each comparison that reaches them, so
    /// sorting creates no new lists.
    /// </summary>
    private static readonly List<Transform> PathA = [], PathB = [];

    public static void EnsureHooked()
    {
        var p = Player.Current;
        // Calling this repeatedly is cheap: the same player is never subscribed twice, while a new
        // current player gets its own subscription.
        if (p == null || p == _hooked) return;
        _hooked = p;
        p.PreRenderStage += RunFrame;
    }

    public static void RunFrame()
    {
        UpdateLayout();
        // Collected again after layout, so a canvas switched on or off meanwhile counts as it now
        // stands. The loop walks the shared list, so code reached from Rebuild must not call
        // SortedCanvases.
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++) list[i].Rebuild();
        // Comes after the last rebuild because populating text can still add glyphs to the atlas.
        GlyphAtlas.Shared.Flush();
    }

    /// <summary>Root canvas rectangles from the screen, then the layout groups and size fitters below them.</summary>
    public static void UpdateLayout()
    {
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsRootCanvas) continue;
            // The root rectangle has to be set before LayoutPass, which arranges what is below it.
            c.UpdateRootRect();
            LayoutPass.Run(c.RectTransform);
        }
    }

    /// <summary>Enabled canvases by ascending sort order, then hierarchy order. The list is reused.</summary>
    public static List<Canvas> SortedCanvases()
    {
        Sorted.Clear();
        foreach (var c in Canvas.EnabledCanvases)
            if (c.IsActiveAndEnabled) Sorted.Add(c);
        // Insertion sort in place: quick for a list that is nearly in order, and the strict
        // comparison leaves equal canvases as they were. Sort orders 2, 0, 1 become 0, 2, 1 and
        // then 0, 1, 2.
        for (int i = 1; i < Sorted.Count; i++)
        {
            var x = Sorted[i];
            int j = i - 1;
            while (j >= 0 && CompareDrawOrder(Sorted[j], x) > 0)
            {
                Sorted[j + 1] = Sorted[j];
                j--;
            }
            Sorted[j + 1] = x;
        }
        return Sorted;
    }

    private static int CompareDrawOrder(Canvas a, Canvas b)
    {
        int c = a.SortOrder.CompareTo(b.SortOrder);
        // The hierarchy is compared only on equal sort orders, as it has to build two paths.
        return c != 0 ? c : CompareHierarchy(a.Transform, b.Transform);
    }

    /// <summary>Depth-first order of two transforms across the loaded scenes (an ancestor before its descendants).</summary>
    internal static int CompareHierarchy(Transform a, Transform b)
    {
        if (a == b) return 0;
        // Both paths run from the root down, so the first index where they differ holds two
        // siblings (or two roots), and their sibling index decides. For root/x/y against root/x/z
        // that is index 2. Both transforms must be non-null, or the path is empty and reading its
        // first element throws.
        FillPath(a, PathA);
        FillPath(b, PathB);
        int sa = SceneRank(PathA[0].SceneObject.Scene), sb = SceneRank(PathB[0].SceneObject.Scene);
        if (sa != sb) return sa.CompareTo(sb);
        int n = Math.Min(PathA.Count, PathB.Count);
        for (int i = 0; i < n; i++)
        {
            if (PathA[i] == PathB[i]) continue;
            return PathA[i].GetSiblingIndex().CompareTo(PathB[i].GetSiblingIndex());
        }
        // One path is the start of the other, so the shorter one belongs to the ancestor and sorts
        // first.
        return PathA.Count.CompareTo(PathB.Count);
    }

    private static void FillPath(Transform t, List<Transform> path)
    {
        path.Clear();
        for (var x = t; x != null; x = x.Parent) path.Add(x);
        path.Reverse();
    }

    /// <summary>
    /// The active scene comes first, then the kept one. All others share rank 2, so roots from two
    /// of those are ordered by sibling index.
    /// </summary>
    private static int SceneRank(Scene.Scene? s) =>
        s == SceneManager.ActiveScene ? 0 : s == SceneManager.KeptScene ? 1 : 2;

    /// <summary>Alpha, clip and raycast blocking that a nested canvas inherits from the objects above it.</summary>
    internal static void InheritedState(RectTransform rt, out Rect clip, out bool hasClip, out float alpha, out bool blocks)
    {
        // The walk starts at the parent: the canvas's own group and mask are left out because
        // Visit applies them itself, and counting them here would apply its alpha twice.
        clip = default;
        hasClip = false;
        alpha = 1f;
        blocks = true;
        bool groupsDone = false;
        for (var t = rt.Transform.Parent; t != null; t = t.Parent)
        {
            var p = t.SceneObject.GetComponent<RectTransform>();
            if (p == null) continue;
            if (!groupsDone && p.Group is { } g && g.IsActiveAndEnabled)
            {
                alpha *= g.Alpha;
                blocks &= g.BlocksRaycasts;
                // Ends the contribution of groups further up, but the walk goes on because masks
                // above still clip. With alpha 0.8 below a group of 0.5 that ignores its parents,
                // the result is 0.4 whatever lies higher.
                if (g.IgnoreParentGroups) groupsDone = true;
            }
            if (p.Mask is { } m && m.IsActiveAndEnabled)
            {
                var wr = p.GetWorldRectNoSync();
                clip = hasClip ? Rect.Intersect(clip, wr) : wr;
                hasClip = true;
            }
        }
    }
}

/// <summary>Turns a canvas's graphics into its draw list when anything about them changed.</summary>
internal static class CanvasBuilder
{
    /// <summary>
    /// What one graphic's output depended on when it was captured. Build compares these with the
    /// previous ones to decide whether the draw list can stay.
    /// </summary>
    internal struct Record
    {
        public Graphic G;
        public int Stamp, Version;
        public bool HasClip;
        public ClipRect Clip;
        public float Alpha;
    }

    /// <summary>
    /// Both lists belong to the caller and must be two different lists. Pass the same previous list
    /// for a canvas each time: it holds the state its draw list was built from and is replaced only
    /// on a rebuild.
    /// </summary>
    public static void Build(Canvas canvas, List<Record> records, List<Record> previous)
    {
        records.Clear();
        float scale = canvas.ScaleFactor;
        var rt = canvas.RectTransform;
        rt.SyncChain();
        Rect clip = default;
        bool hasClip = false;
        float alpha = 1f;
        if (!canvas.IsRootCanvas) UiSystem.InheritedState(rt, out clip, out hasClip, out alpha, out _);
        Visit(rt.Transform, true, clip, hasClip, alpha, records);

        // The version test forces a first build even for a canvas without graphics, where two
        // empty lists would otherwise count as equal.
        bool same = records.Count == previous.Count && canvas.DrawList.Version > 0;
        for (int i = 0; same && i < records.Count; i++)
        {
            var a = records[i];
            var b = previous[i];
            // Records are compared position by position, so a mere change of sibling order also
            // shows up. NeedsMesh is asked as well because a graphic may need a new mesh at this
            // scale though its record matches.
            same = a.G == b.G && a.Stamp == b.Stamp && a.Version == b.Version && a.HasClip == b.HasClip && a.Clip == b.Clip && a.Alpha == b.Alpha
                   && !a.G.NeedsMesh(scale);
        }
        if (same) return;

        // Populating text can grow an atlas page, which moves the coordinates of text populated before it.
        for (int pass = 0; pass < 3; pass++)
        {
            // If the version moves from 5 to 6 during a pass, meshes made early in it may hold old
            // coordinates, so another pass runs; one that stays at 6 ends the loop. Three passes
            // are the limit.
            int atlasVersion = GlyphAtlas.Shared.LayoutVersion;
            for (int i = 0; i < records.Count; i++) records[i].G.EnsureMesh(scale);
            if (GlyphAtlas.Shared.LayoutVersion == atlasVersion) break;
        }

        var list = canvas.DrawList;
        list.Begin();
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            Emit(list, r);
            // Read again after EnsureMesh, which may have advanced them; keeping the earlier
            // values could make the next comparison fail and rebuild for nothing. The record is a
            // struct, so the changed copy must be written back.
            r.Version = r.G.Version;
            r.Stamp = r.G.Transform.ChangeStamp;
            records[i] = r;
        }
        list.End();
        previous.Clear();
        previous.AddRange(records);
    }

    /// <summary>
    /// Clip and alpha are passed by value, so what a group or mask changes reaches its own subtree
    /// and not its siblings.
    /// </summary>
    private static void Visit(Transform t, bool isRoot, Rect clip, bool hasClip, float alpha, List<Record> records)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        var rt = so.GetComponent<RectTransform>();
        if (rt != null)
        {
            // Synced on the way down, so a parent is up to date before its children and before the
            // mask rectangle is read.
            rt.Sync();
            // The starting canvas is exempt, or it would stop at itself. Graphics below a disabled
            // nested canvas are drawn by this one.
            if (!isRoot && rt.Canvas is { } nested && nested.IsActiveAndEnabled) return;
            if (rt.Group is { } g && g.IsActiveAndEnabled) alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
            if (rt.Mask is { } m && m.IsActiveAndEnabled)
            {
                var wr = rt.GetWorldRectNoSync();
                clip = hasClip ? Rect.Intersect(clip, wr) : wr;
                hasClip = true;
            }
            if (rt.Graphic is { } gr && gr.IsActiveAndEnabled)
            {
                // The mask was applied just above, so it also clips the graphic on its own object.
                // Only a MaskableGraphic with Maskable off escapes the clip.
                bool clipped = hasClip && (gr is not MaskableGraphic mg || mg.Maskable);
                records.Add(new Record
                {
                    G = gr, Stamp = t.ChangeStamp, Version = gr.Version, HasClip = clipped,
                    Clip = clipped ? ClipRect.FromRect(clip) : default, Alpha = alpha,
                });
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], false, clip, hasClip, alpha, records);
    }

    private static void Emit(UiDrawList list, in Record r)
    {
        var g = r.G;
        var mesh = g.Mesh;
        if (mesh.Indices.Count == 0 || g.MeshInvisible) return;
        var tint = g.RendererColor;
        float a = r.Alpha * g.RendererAlpha * tint.a;
        if (a <= 0f) return;
        var m = g.Transform.LocalToWorldMatrix;

        var b = g.MeshBounds;
        if (r.HasClip)
        {
            if (r.Clip.Width <= 0 || r.Clip.Height <= 0) return;
            // All four corners are transformed because a rotated graphic's extremes can come from
            // any of them. The resulting box only serves to skip graphics wholly outside the clip,
            // where touching an edge counts as outside; partial cutting is left to the clip passed
            // to UseState.
            var p0 = m.MultiplyPoint3x4(new Vector3(b.X, b.Y, 0));
            var p1 = m.MultiplyPoint3x4(new Vector3(b.Z, b.W, 0));
            var p2 = m.MultiplyPoint3x4(new Vector3(b.X, b.W, 0));
            var p3 = m.MultiplyPoint3x4(new Vector3(b.Z, b.Y, 0));
            float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
            float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
            var c = r.Clip;
            if (x1 <= c.X || x0 >= c.X + c.Width || y1 <= c.Y || y0 >= c.Y + c.Height) return;
        }

        Vector2 snap = Vector2.Zero;
        if (g.PixelSnap)
        {
            var o = m.MultiplyPoint3x4(Vector3.Zero);
            // One offset for the whole mesh keeps its shape: an origin at (10.3, 20.75) shifts
            // every vertex by (-0.3, 0.25).
            snap = new Vector2(MathF.Round(o.X) - o.X, MathF.Round(o.Y) - o.Y);
        }

        bool plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && a == 1f;
        // Mesh indices count from 0, so they are moved past the vertices already in the list: with
        // 100 present, index 2 becomes 102.
        int baseIndex = list.VertexCount;
        var verts = mesh.Vertices;
        for (int i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            var p = m.MultiplyPoint3x4(v.Position);
            var col = v.Color;
            if (!plain)
                col = new Color32(Mul(col.r, tint.r), Mul(col.g, tint.g), Mul(col.b, tint.b), Mul(col.a, a));
            list.AddVertex(new UiDrawVertex { Position = new Vector2(p.X + snap.X, p.Y + snap.Y), Uv = v.Uv0, Color = col });
        }
        var runs = mesh.Runs;
        var idx = mesh.Indices;
        for (int k = 0; k < runs.Count; k++)
        {
            // A run lasts until the next one starts. Starts 0 and 6 with 12 indices give 0-5 and
            // 6-11; a texture set without triangles after it leaves an empty run, which is
            // skipped.
            int start = runs[k].IndexStart, end = k + 1 < runs.Count ? runs[k + 1].IndexStart : idx.Count;
            if (end <= start) continue;
            list.UseState(runs[k].Texture, r.HasClip, r.Clip);
            for (int i = start; i < end; i++) list.AddIndex(baseIndex + idx[i]);
        }
    }

    /// <summary>
    /// Adding 0.5 rounds to nearest: 255 at 0.5 gives 128. Factors above 1 are capped, so 200 at
    /// 1.5 gives 255 instead of wrapping.
    /// </summary>
    private static byte Mul(byte c, float f) => (byte)Math.Clamp((int)(c * f + 0.5f), 0, 255);
}

/// <summary>A graphic under the pointer, as the event system's raycast reports it (topmost first).</summary>
public struct RaycastResult
{
    public SceneObject? GameObject;
    public Graphic? Graphic;
    public Canvas? Canvas;
    public Vector2 ScreenPosition;
    /// <summary>The canvas's sort order.</summary>
    public int SortingOrder;
    /// <summary>Draw position within its canvas (higher is drawn later).</summary>
    public int Depth;

    public readonly bool IsValid => GameObject != null;
}

/// <summary>Finds the graphics under a screen point over all canvases, topmost first.</summary>
internal static class UiRaycaster
{
    /// <summary>
    /// Hits of the canvas being walked, in draw order; RaycastAll appends them in reverse.
    /// </summary>
    private static readonly List<RaycastResult> CanvasHits = [];

    public static void RaycastAll(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = UiSystem.SortedCanvases();
        for (int ci = canvases.Count - 1; ci >= 0; ci--)
        {
            var canvas = canvases[ci];
            CanvasHits.Clear();
            var rt = canvas.RectTransform;
            Rect clip = default;
            bool hasClip = false, blocks = true;
            if (!canvas.IsRootCanvas) UiSystem.InheritedState(rt, out clip, out hasClip, out _, out blocks);
            if (!blocks) continue;
            int depth = 0;
            Visit(rt.Transform, true, canvas, screen, clip, hasClip, ref depth);
            for (int i = CanvasHits.Count - 1; i >= 0; i--) results.Add(CanvasHits[i]);
        }
    }

    private static void Visit(Transform t, bool isRoot, Canvas canvas, Vector2 p, Rect clip, bool hasClip, ref int depth)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        var rt = so.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.Sync();
            if (!isRoot && rt.Canvas is { } nested && nested.IsActiveAndEnabled) return;
            if (rt.Group is { } g && g.IsActiveAndEnabled && !g.BlocksRaycasts) return;
            if (rt.Mask is { } m && m.IsActiveAndEnabled)
            {
                var wr = rt.GetWorldRectNoSync();
                clip = hasClip ? Rect.Intersect(clip, wr) : wr;
                hasClip = true;
                if (!clip.Contains(p)) return;
            }
            if (rt.Graphic is { } gr && gr.IsActiveAndEnabled)
            {
                // Counted before the hit test, so depths can have gaps: of three graphics where
                // the second is no raycast target, the hits carry 1 and 3.
                depth++;
                bool clipped = hasClip && (gr is not MaskableGraphic mg || mg.Maskable);
                if (gr.RaycastTarget && (!clipped || clip.Contains(p)) && Hit(gr, rt, p))
                    CanvasHits.Add(new RaycastResult
                    {
                        GameObject = so, Graphic = gr, Canvas = canvas, ScreenPosition = p, SortingOrder = canvas.SortOrder, Depth = depth,
                    });
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], false, canvas, p, clip, hasClip, ref depth);
    }

    private static bool Hit(Graphic g, RectTransform rt, Vector2 screen)
    {
        // No sync is needed here, as Visit has just synced this rectangle. Testing in local space
        // keeps rotated and scaled rectangles exact.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screen, out var local, sync: false)) return false;
        return rt.Rect.Contains(local) && g.IsRaycastLocationValid(local);
    }
}

/// <summary>Conversions between screen points and rectangles of screen-space canvases.</summary>
public static class RectTransformUtility
{
    /// <summary>The point of <paramref name="rect"/>'s plane under a screen point, in the rectangle's local space.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out localPoint, true);

    internal static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint, bool sync)
    {
        if (sync) rect.SyncChain();
        var inv = rect.Transform.WorldToLocalMatrix;
        var o = inv.MultiplyPoint3x4(new Vector3(screenPoint, 0f));
        var d = inv.MultiplyVector(Vector3.UnitZ);
        // The view line runs along the rectangle's plane, so there is no single crossing point.
        if (MathF.Abs(d.Z) < 1e-9f)
        {
            localPoint = default;
            return false;
        }
        // Follows the line to local z = 0: with o.Z = 4 and d.Z = 2 the factor is -2, and 4 + 2 *
        // -2 = 0.
        var hit = o + d * (-o.Z / d.Z);
        localPoint = new Vector2(hit.X, hit.Y);
        return true;
    }

    /// <summary>The world point of <paramref name="rect"/>'s plane under a screen point.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector3 worldPoint)
    {
        // The local point is synced and found first, then carried back to world space, so the
        // result lies on the rectangle's plane.
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local))
        {
            worldPoint = default;
            return false;
        }
        worldPoint = rect.Transform.TransformPoint(new Vector3(local, 0f));
        return true;
    }

    /// <summary>
    /// Tests the bare rectangle: masks, groups and graphics on top play no part, and a plane seen
    /// edge-on gives false.
    /// </summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point on a screen-space canvas as a screen point (world units are pixels).</summary>
    public static Vector2 WorldToScreenPoint(Vector3 worldPoint) => new(worldPoint.X, worldPoint.Y);

    /// <summary>The screen point of a rectangle's centre.</summary>
    public static Vector2 ScreenCenter(RectTransform rect)
    {
        // Must precede both reads below, since the rectangle and its transform may be out of date.
        rect.SyncChain();
        var c = rect.Rect.Center;
        var w = rect.Transform.TransformPoint(new Vector3(c, 0f));
        return new Vector2(w.X, w.Y);
    }
}
