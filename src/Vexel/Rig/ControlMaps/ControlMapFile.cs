using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Runtime;

namespace Vexel.Rig.ControlMaps;

/// <summary>Where a control map's text comes from (a built-in resource) and where the authoring aid writes it.</summary>
internal static class ControlMapFile
{
    public static string Read(string resourceName) =>
        Resources.Load<TextAsset>(resourceName)?.Text ?? throw new ControlMapException($"Built-in resource {resourceName} not found.");

    /// <summary>Writes the map as "Resources/NAME.bytes" under the data folder.</summary>
    public static void Save(string resourceName, object map)
    {
        var path = Path.Combine(Application.PersistentDataPath, "Resources", resourceName + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonRecord.ToJson(map, pretty: true));
    }
}
