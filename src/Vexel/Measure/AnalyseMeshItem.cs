using System.Numerics;

namespace Vexel.Measure;

/// <summary>One named measurement: two vertices of the head mesh and the axis along which they are measured.</summary>
public class AnalyseMeshItem
{
    /// <summary>Key of the measurement, used by the face control map's "MeasureItem" lists and by the report.</summary>
    public string ItemName = "";

    /// <summary>Caption shown on the label.</summary>
    public string ItemText = "";

    /// <summary>Contains "x", "y" or "z" (tested in that order); for the label placement it may also contain "right".</summary>
    public string Axis = "";

    /// <summary>Placement of the reference line the two rods drop onto.</summary>
    public Vector3 Bias;

    /// <summary>Kept for the table's text form; nothing reads it.</summary>
    public Vector3 Rotation;

    /// <summary>Vertex indices into the head mesh; the first two are the measured points.</summary>
    public List<int> VertexNum = [];
}
