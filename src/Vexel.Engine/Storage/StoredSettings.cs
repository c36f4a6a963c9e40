using Vexel.Engine.Json;
using Vexel.Engine.Logging;

namespace Vexel.Engine.Storage;

/// <summary>
/// Key-value settings kept in one JSON file. Each key holds one text, integer or float value; setting a key
/// replaces whatever it held. Changes stay in memory until <see cref="Save"/>, which replaces the file
/// atomically (a temporary file in the same folder, then a rename), so a crash never leaves half a file.
/// A missing file starts the settings empty; an unreadable one does so with a log warning; a corrupt file is first kept
/// beside it as "name.bad". Thread-safe: every member may be called from any thread.
/// </summary>
public sealed class StoredSettings
{
    private enum Kind { Text, Integer, Real }

    private readonly record struct Value(Kind Kind, string Text, int Integer, float Real);

    private readonly object _gate = new();
    private readonly object _fileGate = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private long _changeCount;
    private long _savedChangeCount = -1;

    /// <summary>Opens the settings stored at <paramref name="path"/>; the file need not exist yet.</summary>
    public StoredSettings(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        FilePath = Path.GetFullPath(path);
        Load();
    }

    private static StoredSettings? _default;
    private static readonly object DefaultGate = new();

    /// <summary>The program's own settings: "settings.json" in the persistent data folder, opened on first use.</summary>
    public static StoredSettings Default
    {
        get
        {
            lock (DefaultGate)
                return _default ??= new StoredSettings(Path.Combine(Runtime.Application.PersistentDataPath, "settings.json"));
        }
    }

    /// <summary>Full path of the settings file.</summary>
    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key holds none.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Text ? v.Text : defaultValue;
    }

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key holds none.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Integer ? v.Integer : defaultValue;
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if the key holds none.</summary>
    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v.Kind == Kind.Real ? v.Real : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Value(Kind.Text, value, 0, 0));
    }

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Integer, "", value, 0));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Real, "", 0, value));

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (_values.Remove(key))
                _changeCount++;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _changeCount++;
        }
    }

    /// <summary>Writes every setting to the file, replacing it atomically. Blocks while the file is written.</summary>
    /// <exception cref="IOException">The file could not be written; the previous file is left as it was.</exception>
    public void Save()
    {
        string json;
        long change;
        lock (_gate)
        {
            json = JsonRecord.ToJson(ToRecord(), pretty: true);
            change = _changeCount;
        }
        lock (_fileGate)
        {
            // A save that took its snapshot before another thread's later save must not undo it.
            if (change < _savedChangeCount)
                return;
            WriteAtomically(json);
            _savedChangeCount = change;
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            _values[key] = value;
            _changeCount++;
        }
    }

    private void WriteAtomically(string json)
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        string temp = Path.Combine(folder, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(json);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private void Load()
    {
        string json;
        try
        {
            if (!File.Exists(FilePath))
            {
                Log.Info($"Settings file {FilePath} not found; starting with empty settings.");
                return;
            }
            json = File.ReadAllText(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings file {FilePath} could not be read ({ex.Message}); starting with empty settings.");
            return;
        }

        try
        {
            FromRecord(JsonRecord.FromJson<StoredSettingsFile>(json));
        }
        catch (JsonRecordException ex)
        {
            _values.Clear();
            string bad = FilePath + ".bad";
            try
            {
                File.Move(FilePath, bad, overwrite: true);
                Log.Warning($"Settings file {FilePath} is corrupt ({ex.Message}); kept it as {bad} and started with empty settings.");
            }
            catch (Exception moveEx) when (moveEx is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Settings file {FilePath} is corrupt ({ex.Message}) and could not be kept as {bad} ({moveEx.Message}); started with empty settings.");
            }
        }
    }

    private StoredSettingsFile ToRecord()
    {
        var strings = new Dictionary<string, string>();
        var ints = new Dictionary<string, int>();
        var floats = new Dictionary<string, float>();
        foreach (var (key, v) in _values)
        {
            switch (v.Kind)
            {
                case Kind.Text: strings.Add(key, v.Text); break;
                case Kind.Integer: ints.Add(key, v.Integer); break;
                default: floats.Add(key, v.Real); break;
            }
        }
        return new StoredSettingsFile { strings = new(strings), ints = new(ints), floats = new(floats) };
    }

    private void FromRecord(StoredSettingsFile file)
    {
        foreach (var (key, text) in file.strings.ToDictionary())
            _values[key] = new Value(Kind.Text, text ?? "", 0, 0);
        foreach (var (key, number) in file.ints.ToDictionary())
            _values[key] = new Value(Kind.Integer, "", number, 0);
        foreach (var (key, number) in file.floats.ToDictionary())
            _values[key] = new Value(Kind.Real, "", 0, number);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not delete temporary settings file {path}: {ex.Message}");
        }
    }
}

/// <summary>The text form of <see cref="StoredSettings"/>: one key list per value type.</summary>
internal sealed class StoredSettingsFile
{
    public Serialization<string, string> strings = new();
    public Serialization<string, int> ints = new();
    public Serialization<string, float> floats = new();
}
