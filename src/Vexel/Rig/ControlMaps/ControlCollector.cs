using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.Rig.ControlMaps;

/// <summary>Collects controls of one kind under a root by object name, inactive ones included.</summary>
internal static class ControlCollector
{
    /// <summary>Every control by name; a repeated name is a configuration error.</summary>
    public static Dictionary<string, T> Unique<T>(Transform? root, string what) where T : Component
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        if (root == null) return map;
        foreach (var c in root.SceneObject.GetComponentsInChildren<T>(includeInactive: true))
            if (!map.TryAdd(c.Name, c))
                throw new ControlMapException($"Two {what} are named {c.Name}.");
        return map;
    }

    /// <summary>Every control by name; a repeated name logs <paramref name="repeatWarning"/> and the first one stays.</summary>
    public static Dictionary<string, T> FirstWins<T>(Transform? root, string repeatWarning) where T : Component
    {
        var map = new Dictionary<string, T>(StringComparer.Ordinal);
        if (root == null) return map;
        foreach (var c in root.SceneObject.GetComponentsInChildren<T>(includeInactive: true))
            if (!map.TryAdd(c.Name, c)) Log.Warning(repeatWarning + c.Name);
        return map;
    }
}
