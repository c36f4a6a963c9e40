namespace Vexel.Measure;

/// <summary>One proportion guide: the planes shown by the switch named <see cref="partName"/>, in display order.</summary>
public class DesignInfoPair
{
    public string partName = "";
    public List<DesignInfo> list = [];

    /// <summary>The first plane named <paramref name="itemName"/>, or null.</summary>
    public DesignInfo? FindItem(string itemName) => list.FirstOrDefault(d => d.ItemName == itemName);
}
