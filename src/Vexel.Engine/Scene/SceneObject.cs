namespace Vexel.Engine.Scene;

/// <summary>
/// A named node of the scene graph that holds components. Created active in the active scene
/// (or under a parent, in the parent's scene). Main thread only.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public SceneObject(string name = "New Object") : this(name, null, SceneManager.ActiveScene) { }

    /// <summary>Creates the object as a child of <paramref name="parent"/> (local pose identity) before any component exists.</summary>
    public SceneObject(string name, Transform? parent) : this(name, parent, parent?.SceneObject.Scene ?? SceneManager.ActiveScene) { }

    internal SceneObject(string name, Transform? parent, Scene? scene)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        Scene = scene;
        if (parent != null)
        {
            parent.AttachChildForClone(Transform);
            Scene = parent.SceneObject.Scene;
        }
        else Scene?.AddRoot(this);
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    /// <summary>Creates an object kept out of every running scene: a template (prefab) that is only instantiated.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, Scene.Templates);

    public Transform Transform { get; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.");
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        AttachWithoutLifecycle(c);
        if (c is Behaviour b && _activeInHierarchy && Scene is { IsRunning: true })
            Lifecycle.Activate(b);
        return c;
    }

    internal void AttachWithoutLifecycle(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var t in Transform.DepthFirst(includeInactive))
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var t in Transform.DepthFirst(includeInactive))
            foreach (var c in t.SceneObject._components)
                if (c is T x && !c.IsDestroyed) list.Add(x);
        return list.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by path from a root ("a/b/c"), in the loaded scenes.</summary>
    public static SceneObject? Find(string nameOrPath) => SceneManager.Find(nameOrPath);

    internal bool ComputeActiveInHierarchy() =>
        _activeSelf && (Transform.Parent == null || Transform.Parent.SceneObject._activeInHierarchy);

    /// <summary>Recomputes the hierarchy flag of this subtree and runs the enable/disable callbacks that follow.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActiveInHierarchy)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == wasActiveInHierarchy && now == _activeInHierarchy) return;
        if (now) Lifecycle.ActivateSubtree(this);
        else Lifecycle.DeactivateSubtree(this);
    }

    /// <summary>Sets the flag without hooks; only for objects outside running scenes.</summary>
    internal void SetActiveSilently(bool value)
    {
        _activeSelf = value;
        _activeInHierarchy = ComputeActiveInHierarchy();
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void MoveToScene(Scene? scene)
    {
        foreach (var t in Transform.DepthFirst())
            t.SceneObject.Scene = scene;
    }

    internal void ClearScene() => Scene = null;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _components) c.IsDestroyed = true;
    }
}
