namespace Vexel.DeformUI;

/// <summary>A region of a part: the "ToggleName" of its control map pair and the caption its toggle shows ("" derives one).</summary>
public class DeformRegionEntry
{
    public string toggleName = "";
    public string caption = "";
}
