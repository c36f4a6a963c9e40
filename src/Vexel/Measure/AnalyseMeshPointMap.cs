using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;

namespace Vexel.Measure;

/// <summary>The table of named measurements, read from the built-in text "MeasureLine/AnalyseMeshPoint".</summary>
public class AnalyseMeshPointMap
{
    public const string ResourceName = "MeasureLine/AnalyseMeshPoint";

    public List<AnalyseMeshPart> pairList = [];

    /// <summary>Reads the built-in table; a missing resource logs an error and gives an empty table.</summary>
    /// <exception cref="JsonRecordException">The resource is not JSON.</exception>
    public static AnalyseMeshPointMap Load()
    {
        var text = Resources.Load<TextAsset>(ResourceName)?.Text;
        if (text == null)
        {
            Log.Error("AnalyseMeshPointMap Load: resource not found: " + ResourceName);
            return new AnalyseMeshPointMap();
        }
        return Load(text);
    }

    /// <exception cref="JsonRecordException">The text is not JSON.</exception>
    public static AnalyseMeshPointMap Load(string json) => JsonRecord.FromJson<AnalyseMeshPointMap>(json);
}
