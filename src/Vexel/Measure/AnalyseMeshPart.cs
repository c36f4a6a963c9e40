namespace Vexel.Measure;

/// <summary>A group of measurements of the table (usually one facial feature).</summary>
public class AnalyseMeshPart
{
    public string partName = "";
    public List<AnalyseMeshItem> pair = [];
}
