using System.Numerics;
using Vexel.Engine.Mathematics;

namespace Vexel.Engine.Physics;

/// <summary>The colliders that ray casts see: those enabled on active objects of running scenes. Main thread.</summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> Colliders = [];

    public static IReadOnlyList<Collider> All => Colliders;

    public static void Add(Collider c)
    {
        if (c.WorldSlot >= 0) return;
        c.WorldSlot = Colliders.Count;
        Colliders.Add(c);
    }

    public static void Remove(Collider c)
    {
        int slot = c.WorldSlot;
        if (slot < 0) return;
        // Keep registration order so that casts visit colliders in a stable order.
        Colliders.RemoveAt(slot);
        for (int i = slot; i < Colliders.Count; i++) Colliders[i].WorldSlot = i;
        c.WorldSlot = -1;
    }
}

/// <summary>Ray casts against the world's colliders. Main thread; results are those of the current poses.</summary>
public static class Physics
{
    /// <summary>Layer 2 ("Ignore Raycast") is left out of casts that name no mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    /// <summary>When true, mesh colliders are hit on the back of their triangles too (off by default).</summary>
    public static bool QueriesHitBackfaces { get; set; }

    /// <summary>The nearest hit within <paramref name="maxDistance"/> among colliders on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        bool any = false;
        float best = maxDistance;
        var colliders = PhysicsWorld.All;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Takes(c, layerMask) || !c.Raycast(ray, out var h, best)) continue;
            if (any && h.Distance >= best) continue;
            hit = h;
            best = h.Distance;
            any = true;
        }
        return any;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>The nearest hit on each collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        var colliders = PhysicsWorld.All;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (Takes(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        }
        // Stable order for equal distances: registration order.
        return hits.Select((h, i) => (h, i)).OrderBy(p => p.h.Distance).ThenBy(p => p.i).Select(p => p.h).ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        RaycastAll(new Ray(origin, direction), maxDistance, layerMask);

    private static bool Takes(Collider c, int layerMask) =>
        (layerMask & (1 << (c.SceneObject.Layer & 31))) != 0 && c.SceneObject.Scene is { IsRunning: true };
}
