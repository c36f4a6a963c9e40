using Vexel.Engine.Logging;
using Vexel.Engine.Rendering;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Assets;

/// <summary>One entry of the catalogue: its key, labels and where its asset comes from. Main thread.</summary>
public sealed class CatalogueEntry
{
    internal enum Source { Prefab, File, Text, Built }

    internal CatalogueEntry(string key, string[] labels, Source kind)
    {
        Key = key;
        Labels = labels;
        Kind = kind;
    }

    public string Key { get; }

    public IReadOnlyList<string> Labels { get; }

    /// <summary>The file below <see cref="AssetCatalogue.Folder"/>, for file entries.</summary>
    public string? File { get; internal init; }

    internal Source Kind { get; }
    internal Func<SceneObject>? BuildPrefab { get; init; }
    internal Func<object>? Build { get; init; }
    internal string? Text { get; init; }

    /// <summary>What the entry produced, by the kind of object asked for; file assets are dropped when the last handle is released.</summary>
    internal readonly Dictionary<Type, object> Loaded = [];
    internal int References;

    public bool HasLabel(string label) => Labels.Contains(label);
}

/// <summary>
/// The asynchronous asset catalogue: assets by key or by label. Entries are prefabs built in code (loaded as their
/// template, which callers instantiate), files in <see cref="Folder"/> (textures from ".png"/".jpg"/".jpeg", any
/// file as a <see cref="TextAsset"/>, a string or bytes), texts, or other assets built in code. Requests return
/// handles that complete on the main thread on a later frame; file reads and image decoding run on worker threads.
/// Loaded assets are shared between requests and counted; <see cref="Release"/> gives one back, and a file asset
/// whose count reaches zero is destroyed. Main thread.
/// </summary>
public static class AssetCatalogue
{
    private static readonly Dictionary<string, CatalogueEntry> Entries = new(StringComparer.Ordinal);
    private static readonly List<CatalogueEntry> Order = [];
    private static string? _folder;

    /// <summary>The folder of catalogue files; by default "Catalogue" beside the program.</summary>
    public static string Folder
    {
        get => _folder ??= Path.Combine(AppContext.BaseDirectory, "Catalogue");
        set => _folder = value;
    }

    public static IEnumerable<string> Keys => Order.Select(e => e.Key);

    public static bool Contains(string key) => Entries.ContainsKey(key);

    public static CatalogueEntry? GetEntry(string key) => Entries.GetValueOrDefault(key);

    /// <summary>The keys with a label, in registration order.</summary>
    public static IEnumerable<string> KeysWithLabel(string label) => Order.Where(e => e.HasLabel(label)).Select(e => e.Key);

    /// <summary>A prefab built by code made with <see cref="SceneObject.CreateTemplate"/>; built once, on the main thread, at its first load.</summary>
    public static CatalogueEntry RegisterPrefab(string key, Func<SceneObject> build, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(build);
        return Add(new CatalogueEntry(key, labels, CatalogueEntry.Source.Prefab) { BuildPrefab = build });
    }

    /// <summary>A file below <see cref="Folder"/> (path with its extension, "/"-separated).</summary>
    public static CatalogueEntry RegisterFile(string key, string relativePath, params string[] labels)
    {
        ArgumentException.ThrowIfNullOrEmpty(relativePath);
        return Add(new CatalogueEntry(key, labels, CatalogueEntry.Source.File) { File = ResourceFiles.Normalize(relativePath) });
    }

    /// <summary>A text held in memory, loaded as a <see cref="TextAsset"/> or a string.</summary>
    public static CatalogueEntry RegisterText(string key, string text, params string[] labels) =>
        Add(new CatalogueEntry(key, labels, CatalogueEntry.Source.Text) { Text = text ?? "" });

    /// <summary>Any other asset built by code (a material, a controller); built once, on the main thread, at its first load.</summary>
    public static CatalogueEntry RegisterAsset(string key, Func<object> build, params string[] labels)
    {
        ArgumentNullException.ThrowIfNull(build);
        return Add(new CatalogueEntry(key, labels, CatalogueEntry.Source.Built) { Build = build });
    }

    public static bool Unregister(string key)
    {
        if (!Entries.Remove(key, out var e)) return false;
        Order.Remove(e);
        return true;
    }

    /// <summary>Requests the asset with <paramref name="key"/>; a missing key or an asset of another type fails the handle.</summary>
    public static AssetHandle<T> LoadAssetAsync<T>(string key) where T : class
    {
        var handle = new AssetHandle<T>(key);
        if (!Entries.TryGetValue(key ?? "", out var entry))
        {
            FailLater(handle, $"No catalogue entry has the key '{key}'.");
            return handle;
        }
        Prepare<T>(entry).ContinueWith(t => handle.Finish(() =>
        {
            var outcome = Produce<T>(entry, t);
            if (outcome.Error != null)
            {
                Log.Warning(outcome.Error);
                handle.Fail(outcome.Error, null, []);
            }
            else
            {
                entry.References++;
                handle.Succeed(outcome.Asset!, [entry]);
            }
        }), TaskScheduler.Default);
        return handle;
    }

    /// <summary>
    /// Requests every asset of type <typeparamref name="T"/> whose entry has <paramref name="label"/>, in registration
    /// order. Entries that hold another type are passed over. <paramref name="perItem"/> runs on the main thread for
    /// each asset, just before the handle's completion callbacks. When any of them fails, the handle fails with the
    /// reasons and its result holds the assets that did load; a label without assets of the type fails.
    /// </summary>
    public static AssetHandle<IList<T>> LoadAssetsAsync<T>(string label, Action<T>? perItem) where T : class
    {
        var handle = new AssetHandle<IList<T>>(label);
        var entries = Order.Where(e => e.HasLabel(label) && MayHold<T>(e)).ToList();
        if (entries.Count == 0)
        {
            FailLater(handle, $"No catalogue entries with the label '{label}' hold a {typeof(T).Name}.");
            return handle;
        }
        int done = 0;
        var tasks = entries.Select(e => Prepare<T>(e).ContinueWith(t =>
        {
            handle.SetProgress((float)Interlocked.Increment(ref done) / entries.Count);
            return t;
        }, TaskScheduler.Default)).ToArray();
        Task.WhenAll(tasks).ContinueWith(_ => handle.Finish(() =>
        {
            var results = new List<T>();
            var held = new List<CatalogueEntry>();
            var errors = new List<string>();
            for (int i = 0; i < entries.Count; i++)
            {
                var outcome = Produce<T>(entries[i], tasks[i].Result);
                if (outcome.Error == null)
                {
                    entries[i].References++;
                    held.Add(entries[i]);
                    results.Add(outcome.Asset!);
                }
                else if (!outcome.WrongType) errors.Add(outcome.Error);
            }
            foreach (var r in results)
            {
                try { perItem?.Invoke(r); }
                catch (Exception e) { Log.Error($"Catalogue label '{label}': item callback failed: {e}"); }
            }
            if (errors.Count > 0)
            {
                var text = string.Join(" ", errors);
                Log.Warning(text);
                handle.Fail(text, results, held);
            }
            else if (results.Count == 0)
            {
                var text = $"No catalogue entries with the label '{label}' hold a {typeof(T).Name}.";
                Log.Warning(text);
                handle.Fail(text, results, held);
            }
            else handle.Succeed(results, held);
        }), TaskScheduler.Default);
        return handle;
    }

    /// <summary>Gives back what a handle holds. A file asset is destroyed when no other handle holds it. A handle released before it completes gives its assets back as it completes.</summary>
    public static void Release(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (!handle.IsValid)
        {
            Log.Warning($"Catalogue handle '{handle.Key}' was already released.");
            return;
        }
        handle.Invalidate();
        if (handle.IsDone) GiveBack(handle);
        else handle.Completed += _ => GiveBack(handle);
    }

    /// <summary>Forgets every entry and loaded asset, and the folder. For tests.</summary>
    internal static void Reset()
    {
        Entries.Clear();
        Order.Clear();
        _folder = null;
    }

    private static void GiveBack(AssetHandle handle)
    {
        foreach (var entry in handle.HeldEntries)
        {
            if (--entry.References > 0) continue;
            entry.References = 0;
            if (entry.Kind != CatalogueEntry.Source.File) continue;
            foreach (var asset in entry.Loaded.Values)
                if (asset is EngineObject eo) EngineObject.DestroyImmediate(eo);
            entry.Loaded.Clear();
        }
        handle.HeldEntries.Clear();
    }

    private static CatalogueEntry Add(CatalogueEntry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(entry.Key);
        if (Entries.Remove(entry.Key, out var old)) Order.Remove(old);
        Entries.Add(entry.Key, entry);
        Order.Add(entry);
        return entry;
    }

    private static void FailLater<T>(AssetHandle<T> handle, string error) => handle.Finish(() =>
    {
        Log.Warning(error);
        handle.Fail(error, default, []);
    });

    /// <summary>Whether an entry can give a T without building it (built entries are judged by what they build).</summary>
    private static bool MayHold<T>(CatalogueEntry e) => e.Kind switch
    {
        CatalogueEntry.Source.Prefab => typeof(T).IsAssignableFrom(typeof(SceneObject)),
        CatalogueEntry.Source.Text => typeof(T).IsAssignableFrom(typeof(TextAsset)) || typeof(T) == typeof(string),
        CatalogueEntry.Source.File => FileKind<T>(e.File!) != null,
        _ => true,
    };

    /// <summary>The representation a file entry gives for T: a texture, a text asset, a string or bytes.</summary>
    private static Type? FileKind<T>(string file)
    {
        var t = typeof(T);
        bool image = ImageDecoding.IsImagePath(file);
        if (image && t.IsAssignableFrom(typeof(Texture2D))) return typeof(Texture2D);
        if (t.IsAssignableFrom(typeof(TextAsset))) return typeof(TextAsset);
        if (t == typeof(string)) return typeof(string);
        if (t == typeof(byte[])) return typeof(byte[]);
        return null;
    }

    /// <summary>What producing an asset gave: the asset, or an error (marked when the entry merely holds another type).</summary>
    private readonly record struct Outcome<T>(T? Asset, string? Error, bool WrongType = false)
    {
        public static Outcome<T> Ok(T asset) => new(asset, null);
        public static Outcome<T> Failed(string error) => new(default, error);
    }

    /// <summary>Worker part: for a file entry not yet loaded in that form, read (and decode) it; otherwise nothing.</summary>
    private static Task<object?> Prepare<T>(CatalogueEntry entry)
    {
        if (entry.Kind != CatalogueEntry.Source.File) return Task.FromResult<object?>(null);
        var kind = FileKind<T>(entry.File!);
        if (kind == null || entry.Loaded.ContainsKey(kind)) return Task.FromResult<object?>(null);
        var folder = Folder;
        var relative = entry.File!;
        var decoder = Resources.ImageDecoder;
        return Task.Run<object?>(() =>
        {
            var path = Path.Combine(folder, relative);
            var file = System.IO.File.Exists(path) ? path : ResourceFiles.FindIgnoringCase(folder, relative) ?? path;
            var bytes = System.IO.File.ReadAllBytes(file);
            if (kind != typeof(Texture2D)) return bytes;
            return decoder(bytes) ?? throw new InvalidDataException("it is not a PNG or JPEG image");
        });
    }

    /// <summary>Main-thread part: the asset for T from the prepared data, the cache or the builder; or an error text.</summary>
    private static Outcome<T> Produce<T>(CatalogueEntry entry, Task<object?> prepared) where T : class
    {
        string key = entry.Key;
        if (!MayHold<T>(entry)) return WrongType<T>(key, entry.Kind == CatalogueEntry.Source.Prefab ? nameof(SceneObject) :
            entry.Kind == CatalogueEntry.Source.Text ? nameof(TextAsset) : ImageDecoding.IsImagePath(entry.File!) ? nameof(Texture2D) : "file");
        switch (entry.Kind)
        {
            case CatalogueEntry.Source.Prefab:
            {
                if (!entry.Loaded.TryGetValue(typeof(SceneObject), out var t) || t is SceneObject { IsAlive: false })
                {
                    SceneObject built;
                    try { built = entry.BuildPrefab!(); }
                    catch (Exception e) { return Outcome<T>.Failed($"Catalogue entry '{key}': building the prefab failed: {e.Message}"); }
                    if (built == null) return Outcome<T>.Failed($"Catalogue entry '{key}': the prefab builder returned nothing.");
                    if (built.Scene is { IsRunning: true })
                        return Outcome<T>.Failed($"Catalogue entry '{key}': the prefab was built as a live scene object; build it under SceneObject.CreateTemplate.");
                    entry.Loaded[typeof(SceneObject)] = t = built;
                }
                return Typed<T>(key, t);
            }
            case CatalogueEntry.Source.Text:
            {
                if (typeof(T) == typeof(string)) return Outcome<T>.Ok((T)(object)entry.Text!);
                if (!entry.Loaded.TryGetValue(typeof(TextAsset), out var t) || t is TextAsset { IsAlive: false })
                    entry.Loaded[typeof(TextAsset)] = t = new TextAsset(entry.Text!, key);
                return Typed<T>(key, t);
            }
            case CatalogueEntry.Source.Built:
            {
                if (!entry.Loaded.TryGetValue(typeof(object), out var t) || t is EngineObject { IsAlive: false })
                {
                    try { t = entry.Build!(); }
                    catch (Exception e) { return Outcome<T>.Failed($"Catalogue entry '{key}': building the asset failed: {e.Message}"); }
                    if (t == null) return Outcome<T>.Failed($"Catalogue entry '{key}': the builder returned nothing.");
                    entry.Loaded[typeof(object)] = t;
                }
                return Typed<T>(key, t);
            }
            default:
            {
                var kind = FileKind<T>(entry.File!)!;
                if (entry.Loaded.TryGetValue(kind, out var cached) && cached is not EngineObject { IsAlive: false })
                    return Outcome<T>.Ok((T)cached);
                var data = prepared.IsCompletedSuccessfully ? prepared.Result : prepared.Exception?.GetBaseException();
                object? asset = data switch
                {
                    Texture2D tex => tex,
                    byte[] bytes when kind == typeof(TextAsset) => new TextAsset(bytes, key),
                    byte[] bytes when kind == typeof(string) => new TextAsset(bytes).Text,
                    byte[] bytes => bytes,
                    _ => null,
                };
                if (asset == null)
                {
                    var why = data is Exception e ? e.Message : "it was not read";
                    return Outcome<T>.Failed($"Catalogue entry '{key}': file '{entry.File}' could not be loaded: {why}");
                }
                if (asset is Texture2D texture)
                {
                    texture.Name = key;
                    texture.Apply();
                }
                // Strings and bytes are copies for the caller; only engine objects are shared and counted.
                if (asset is EngineObject) entry.Loaded[kind] = asset;
                return Outcome<T>.Ok((T)asset);
            }
        }
    }

    private static Outcome<T> Typed<T>(string key, object asset) where T : class =>
        asset is T t ? Outcome<T>.Ok(t) : WrongType<T>(key, asset.GetType().Name);

    private static Outcome<T> WrongType<T>(string key, string holds) =>
        new(default, $"Catalogue entry '{key}' holds a {holds}, not a {typeof(T).Name}.", WrongType: true);
}
