namespace Vexel.Model.Records;

/// <summary>The makeup layers of a saved set.</summary>
public class MakeupJson
{
    public List<MakeupItem> listMakeupData = [];
}

public class MakeupItem
{
    /// <summary>The layer key, e.g. "_Lip".</summary>
    public string property = "";
    /// <summary>Name of the layer's texture among the catalogue textures labelled "MakeUp".</summary>
    public string texture = "";
    public float densityValue;
}
