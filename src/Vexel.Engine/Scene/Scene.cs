namespace Vexel.Engine.Scene;

/// <summary>A set of root objects. Only running scenes give their behaviours a lifecycle.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = [];

    internal Scene(string name, bool isRunning)
    {
        Name = name;
        IsRunning = isRunning;
    }

    /// <summary>Holds object templates (prefabs): never running, never searched.</summary>
    internal static readonly Scene Templates = new("Templates", false);

    public string Name { get; }

    /// <summary>True for scenes whose objects receive lifecycle hooks; false for the template store.</summary>
    public bool IsRunning { get; }

    public IReadOnlyList<SceneObject> RootObjects => RootList;

    internal void AddRoot(SceneObject o)
    {
        if (!RootList.Contains(o)) RootList.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => RootList.Remove(o);

    internal int RootIndexOf(SceneObject o) => RootList.IndexOf(o);

    /// <summary>Every component of type T in this scene, depth first from each root in order.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in RootList.ToArray())
            result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in RootList)
        {
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>An active object by name, searched depth first; or by path from a root ("a/b/c").</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var root in RootList)
            {
                if (root.Name != rootName) continue;
                var t = slash < 0 ? root.Transform : root.Transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var root in RootList)
            foreach (var t in root.Transform.DepthFirst(includeInactive: false))
                if (t.SceneObject.Name == nameOrPath) return t.SceneObject;
        return null;
    }

    public override string ToString() => $"Scene '{Name}'";
}

/// <summary>The active scene, the scene of objects kept across loads, and scene loading. Main thread only.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new();

    public static Scene ActiveScene { get; private set; } = new("Main", true);

    /// <summary>Objects moved here by <see cref="EngineObject.DontDestroyOnLoad"/> survive <see cref="LoadScene"/>.</summary>
    public static Scene KeptScene { get; private set; } = new("DontDestroyOnLoad", true);

    /// <summary>Raised after a scene was loaded and built.</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Registers the code that fills a scene with its objects when it is loaded by name.</summary>
    public static void RegisterBuilder(string sceneName, Action<Scene> build) => Builders[sceneName] = build;

    /// <summary>Destroys the active scene's objects (kept ones survive), makes a new active scene and builds it.</summary>
    public static Scene LoadScene(string name)
    {
        var old = ActiveScene;
        foreach (var root in old.RootList.ToArray()) Lifecycle.DestroyNow(root);
        ActiveScene = new Scene(name, true);
        if (Builders.TryGetValue(name, out var build)) build(ActiveScene);
        SceneLoaded?.Invoke(ActiveScene);
        return ActiveScene;
    }

    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return KeptScene;
        }
    }

    public static SceneObject? Find(string nameOrPath)
    {
        foreach (var s in LoadedScenes)
        {
            var o = s.Find(nameOrPath);
            if (o != null) return o;
        }
        return null;
    }

    /// <summary>Destroys everything, including kept objects; gives a fresh active scene. For tests and shutdown.</summary>
    internal static void Reset()
    {
        foreach (var s in new[] { ActiveScene, KeptScene })
            foreach (var root in s.RootList.ToArray()) Lifecycle.DestroyNow(root);
        ActiveScene = new Scene("Main", true);
        KeptScene = new Scene("DontDestroyOnLoad", true);
        SceneLoaded = null;
    }

    internal static void Keep(SceneObject o)
    {
        var root = o.Transform.Root.SceneObject;
        if (root.Scene == KeptScene || root.Scene is not { IsRunning: true }) return;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(KeptScene);
        KeptScene.AddRoot(root);
    }
}
