namespace Vexel.DeformUI;

/// <summary>One part of the panel's menu: its toggle's object name, its caption and its regions in order.</summary>
public class DeformPartGroup
{
    public string partToggleName = "";
    public string caption = "";
    public List<DeformRegionEntry> regions = [];
}
