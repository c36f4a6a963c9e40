using Vexel.Engine.Json;

namespace Vexel.DeformUI;

/// <summary>
/// The panel's grouping of facial regions into parts, which the face control map does not carry: for each part
/// toggle its caption and the toggle names of its regions (with optional captions), in menu order. Read from JSON
/// like every record ({"parts": [{"partToggleName", "caption", "regions": [{"toggleName", "caption"}]}]}).
/// </summary>
public class DeformPartTable
{
    public List<DeformPartGroup> parts = [];

    /// <exception cref="JsonRecordException">The text is not JSON.</exception>
    public static DeformPartTable Load(string json) => JsonRecord.FromJson<DeformPartTable>(json);
}
