using Vexel.Engine.Json;
using Vexel.Engine.Runtime;

namespace Vexel.Appearance;

/// <summary>
/// A catalogue config: the entries a picker offers, read from a text asset of the catalogue. The item types are
/// nested in each config (<c>MakeupConfig.MakeupItem</c>) so they never clash with the saved makeup record's items.
/// </summary>
public abstract class BaseConfig<T> where T : class
{
    public List<T> list = [];

    /// <summary>The authoring file, relative to the application's data folder (one level above it).</summary>
    protected abstract string FileName { get; }

    /// <summary>Parses <paramref name="jstr"/> and takes over its entries.</summary>
    /// <exception cref="JsonRecordException">The text is not JSON.</exception>
    public void Load(string jstr)
    {
        var read = (BaseConfig<T>)JsonRecord.FromJson(jstr, GetType());
        list = read.list;
        TakeOver(read);
    }

    /// <summary>Takes over members a derived config adds to <see cref="list"/>.</summary>
    protected virtual void TakeOver(BaseConfig<T> read) { }

    /// <summary>The file that <see cref="Save"/> writes.</summary>
    public string SavePath => Path.GetFullPath(Application.PersistentDataPath + FileName);

    /// <summary>Authoring: writes this config's JSON over its file beside the data folder.</summary>
    public void Save() => File.WriteAllText(SavePath, JsonRecord.ToJson(this));
}
