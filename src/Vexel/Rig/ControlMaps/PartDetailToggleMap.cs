using Vexel.Engine.UI;

namespace Vexel.Rig.ControlMaps;

/// <summary>The panel's index from a part toggle to itself and to the first region toggle of that part.</summary>
public class PartDetailToggleMap
{
    public Dictionary<string, Toggle> partToggleDic = new(StringComparer.Ordinal);
    public Dictionary<string, Toggle> detailFirstToggleDic = new(StringComparer.Ordinal);
}
