using Vexel.Engine.Logging;
using Vexel.Engine.Scene;

namespace Vexel.App;

/// <summary>
/// Base of scene components reached through a find-or-create accessor. <see cref="Instance"/> returns the one active
/// component of type <typeparamref name="T"/>, creating "(singleton) T" (kept across scene loads) when the scene has
/// none. Once the stored instance is destroyed the accessor returns null for good, so teardown code cannot bring a
/// ghost back. Main thread; the accessor takes a per-type lock.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>, new()
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool applicationIsQuitting;

    static SceneSingleton() => SceneSingletons.Track(ResetStatics);

    /// <summary>The one component of type T, found or created; null once the stored one was destroyed.</summary>
    public static T? Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (!_instance)
                {
                    _instance = EngineObject.FindObjectOfType<T>();
                    if (EngineObject.FindObjectsOfType<T>().Count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                        return _instance;
                    }
                    if (!_instance)
                    {
                        var singleton = new SceneObject("(singleton) " + typeof(T).Name);
                        _instance = singleton.AddComponent<T>();
                        EngineObject.DontDestroyOnLoad(singleton);
                        Log.Info("[Singleton] An instance of " + typeof(T).Name + " was needed in the scene, so '" + singleton.Name + "' was created and kept across scene loads.");
                    }
                    else
                    {
                        Log.Info("[Singleton] Using instance already created: " + _instance!.SceneObject.Name);
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>True once the stored instance was destroyed; the accessor then returns null.</summary>
    public static bool IsQuitting => applicationIsQuitting;

    /// <summary>
    /// Only the stored instance ends the singleton: a stray duplicate being destroyed must not take the real one
    /// away with it.
    /// </summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) applicationIsQuitting = true;
    }

    private static void ResetStatics()
    {
        lock (_lock)
        {
            _instance = null;
            applicationIsQuitting = false;
        }
    }
}
