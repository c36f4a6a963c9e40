using Vexel.Engine.Assets;
using Vexel.Engine.Json;
using Vexel.Engine.Logging;

namespace Vexel.Measure;

/// <summary>The proportion guides, read from the built-in text "MeasurePlane/DesignInfo".</summary>
public class DesignInfoMap
{
    public const string ResourceName = "MeasurePlane/DesignInfo";

    public List<DesignInfoPair> pairList = [];

    /// <summary>Reads the built-in guides; a missing resource logs an error and gives no guides.</summary>
    /// <exception cref="JsonRecordException">The resource is not JSON.</exception>
    public static DesignInfoMap Load()
    {
        var text = Resources.Load<TextAsset>(ResourceName)?.Text;
        if (text == null)
        {
            Log.Error("DesignInfoMap Load: resource not found: " + ResourceName);
            return new DesignInfoMap();
        }
        return Load(text);
    }

    /// <exception cref="JsonRecordException">The text is not JSON.</exception>
    public static DesignInfoMap Load(string json) => JsonRecord.FromJson<DesignInfoMap>(json);

    /// <summary>The first guide whose "partName" equals <paramref name="partName"/>, or null.</summary>
    public DesignInfoPair? FindPair(string partName) => pairList.FirstOrDefault(p => p.partName == partName);
}
