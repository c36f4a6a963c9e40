using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Assets;

/// <summary>
/// Built-in resources by path without extension ("TipTools/MessageBox", "FaceAreaPNG/noneTex"): prefabs and assets
/// registered in code, and files below <see cref="Root"/> (".json", ".txt", ".bytes" as <see cref="TextAsset"/>;
/// ".png", ".jpg", ".jpeg" as <see cref="Texture2D"/>). Loaded assets are cached by path, so every load of a path
/// returns the same object until it is destroyed or unloaded. A missing path gives null; the caller logs.
/// Main thread, except where noted.
/// </summary>
public static class Resources
{
    private static readonly string[] TextExtensions = [".json", ".txt", ".bytes"];

    private static readonly Dictionary<string, Func<SceneObject>> PrefabBuilders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<EngineObject>> AssetBuilders = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string Path, Type Kind), EngineObject> Cache = [];
    private static string? _root;

    /// <summary>The folder of resource files; by default "Resources" beside the program.</summary>
    public static string Root
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => _root = value;
    }

    /// <summary>
    /// Turns PNG or JPEG bytes into a texture (null when they are not an image). Called on worker threads by
    /// <see cref="LoadAsync{T}"/>, so it must be thread-safe and must not upload. Set it at start-up.
    /// </summary>
    internal static Func<byte[], Texture2D?> ImageDecoder { get; set; } = ImageDecoding.Decode;

    /// <summary>
    /// Registers the code that builds the prefab at <paramref name="path"/>. It runs once, on the first load, and must
    /// return a template made with <see cref="SceneObject.CreateTemplate"/> (its children created under it). Loads
    /// return that template; callers instantiate it.
    /// </summary>
    public static void RegisterPrefab(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        path = ResourceFiles.Normalize(path);
        PrefabBuilders[path] = build;
        Forget(path);
    }

    /// <summary>Registers the code that builds an asset (a material, a controller) at <paramref name="path"/>; built once, on the first load.</summary>
    public static void RegisterAsset(string path, Func<EngineObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        path = ResourceFiles.Normalize(path);
        AssetBuilders[path] = build;
        Forget(path);
    }

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>, or null when there is none of that type.</summary>
    public static T? Load<T>(string path) where T : class
    {
        path = ResourceFiles.Normalize(path);
        if (TryRegistered(path, typeof(T), out var registered)) return registered as T;
        foreach (var kind in FileKinds(typeof(T)))
        {
            if (Cached(path, kind) is { } hit) return hit as T;
            var file = ResourceFiles.Find(Root, path, ExtensionsOf(kind));
            if (file == null) continue;
            object? data;
            try { data = Read(file, kind); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Resource '{path}' could not be read: {e.Message}");
                continue;
            }
            if (Finish(path, kind, data) is T t) return t;
        }
        return null;
    }

    /// <summary>Whatever resource is at <paramref name="path"/>: a prefab, a registered asset, a text or a texture.</summary>
    public static EngineObject? Load(string path) => Load<EngineObject>(path);

    /// <summary>
    /// Loads on a worker thread (file read and image decode); the result is published on the main thread at the
    /// start of a later frame, never inside this call. Prefabs and registered assets are built on the main thread.
    /// </summary>
    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        path = ResourceFiles.Normalize(path);
        var request = new ResourceRequest(path);
        if (PrefabBuilders.ContainsKey(path) || AssetBuilders.ContainsKey(path))
        {
            request.Publish(() => Load<T>(path));
            return request;
        }
        foreach (var kind in FileKinds(typeof(T)))
        {
            if (Cached(path, kind) is { } hit && hit is T)
            {
                request.Publish(() => hit.IsAlive ? hit : Load<T>(path));
                return request;
            }
        }
        var root = Root;
        var kinds = FileKinds(typeof(T)).ToArray();
        Task.Run(() =>
        {
            foreach (var kind in kinds)
            {
                var file = ResourceFiles.Find(root, path, ExtensionsOf(kind));
                if (file == null) continue;
                object? data;
                try { data = Read(file, kind); }
                catch (Exception e) { data = e; }
                return (kind, data);
            }
            return ((Type?)null, (object?)null);
        }).ContinueWith(t =>
        {
            var (kind, data) = t.IsCompletedSuccessfully ? t.Result : (null, null);
            request.Publish(() =>
            {
                if (kind == null) return null;
                if (data is Exception e)
                {
                    Log.Warning($"Resource '{path}' could not be read: {e.Message}");
                    return null;
                }
                return Finish(path, kind, data) as T;
            });
        }, TaskScheduler.Default);
        return request;
    }

    /// <summary>Drops a loaded asset from the cache and destroys it; prefab templates and built assets are rebuilt on the next load.</summary>
    public static void UnloadAsset(EngineObject asset)
    {
        foreach (var key in Cache.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList()) Cache.Remove(key);
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>Forgets registrations, the cache and the root. For tests.</summary>
    internal static void Reset()
    {
        PrefabBuilders.Clear();
        AssetBuilders.Clear();
        Cache.Clear();
        _root = null;
        ImageDecoder = ImageDecoding.Decode;
    }

    private static bool TryRegistered(string path, Type type, out EngineObject? result)
    {
        result = null;
        bool prefab = PrefabBuilders.TryGetValue(path, out var buildPrefab);
        bool asset = AssetBuilders.TryGetValue(path, out var buildAsset);
        if (!prefab && !asset) return false;
        var kind = prefab ? typeof(SceneObject) : typeof(EngineObject);
        result = Cached(path, kind);
        if (result == null)
        {
            try
            {
                result = prefab ? buildPrefab!() : buildAsset!();
            }
            catch (Exception e)
            {
                Log.Error($"Building resource '{path}' failed: {e}");
                return true;
            }
            if (result is SceneObject so && so.Scene is { IsRunning: true })
            {
                Log.Error($"Prefab '{path}' was built as a live scene object; build it under SceneObject.CreateTemplate.");
                result = null;
                return true;
            }
            if (result != null) Cache[(path, kind)] = result;
        }
        if (result != null && !type.IsInstanceOfType(result)) result = null;
        return true;
    }

    private static EngineObject? Cached(string path, Type kind)
    {
        if (!Cache.TryGetValue((path, kind), out var o)) return null;
        if (o.IsAlive) return o;
        Cache.Remove((path, kind));
        return null;
    }

    private static void Forget(string path)
    {
        foreach (var key in Cache.Keys.Where(k => k.Path == path).ToList()) Cache.Remove(key);
    }

    /// <summary>Which file kinds can satisfy a requested type, in lookup order.</summary>
    private static IEnumerable<Type> FileKinds(Type requested)
    {
        if (requested.IsAssignableFrom(typeof(TextAsset))) yield return typeof(TextAsset);
        if (requested.IsAssignableFrom(typeof(Texture2D))) yield return typeof(Texture2D);
    }

    private static string[] ExtensionsOf(Type kind) => kind == typeof(TextAsset) ? TextExtensions : ImageDecoding.Extensions;

    /// <summary>Worker-safe part of a file load: the bytes, or the decoded (not uploaded) texture.</summary>
    private static object? Read(string file, Type kind)
    {
        var bytes = File.ReadAllBytes(file);
        return kind == typeof(TextAsset) ? bytes : ImageDecoder(bytes);
    }

    /// <summary>Main-thread part: makes the asset, uploads a texture, caches it (or takes what another load cached first).</summary>
    private static EngineObject? Finish(string path, Type kind, object? data)
    {
        if (Cached(path, kind) is { } first) return first;
        string name = path.Contains('/') ? path[(path.LastIndexOf('/') + 1)..] : path;
        EngineObject? asset = data switch
        {
            byte[] bytes when kind == typeof(TextAsset) => new TextAsset(bytes, name),
            Texture2D texture => texture,
            _ => null,
        };
        if (asset == null)
        {
            Log.Warning($"Resource '{path}' is not a readable image.");
            return null;
        }
        asset.Name = name;
        if (asset is Texture2D tex) tex.Apply();
        Cache[(path, kind)] = asset;
        return asset;
    }
}

/// <summary>An asynchronous resource load; <see cref="Asset"/> is set (null when missing) when it completes on the main thread.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    public object? Asset { get; private set; }

    internal void Publish(Func<object?> produce) => CompleteOnMainThread(() =>
    {
        try { Asset = produce(); }
        catch (Exception e)
        {
            Logging.Log.Error($"Loading resource '{Path}' failed: {e}");
            Asset = null;
        }
    });
}
