using System.Numerics;

namespace Vexel.Measure;

/// <summary>One landmark plane of a proportion guide, placed at a vertex of the head mesh.</summary>
public class DesignInfo
{
    /// <summary>Key of the plane within its guide.</summary>
    public string ItemName = "";

    /// <summary>Caption written on the plane.</summary>
    public string ItemText = "";

    /// <summary>Kept for the table's text form; nothing reads it.</summary>
    public string Type = "";

    /// <summary>Kept for the table's text form; nothing reads it.</summary>
    public DesignInfoRect Size = new();

    /// <summary>Kept for the table's text form; nothing reads it.</summary>
    public string Material = "";

    /// <summary>Orientation: exactly "xz" (horizontal), "yz" (vertical, across the face) or "xy" (vertical, facing forward).</summary>
    public string Axis = "";

    /// <summary>Offset of the plane from its vertex, in the head mesh frame.</summary>
    public Vector3 Bias;

    /// <summary>Vertex indices of the head mesh; the first one places the plane.</summary>
    public List<int> VertexNum = [];
}
