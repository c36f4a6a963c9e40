namespace Vexel.Appearance;

/// <summary>Material sets a picker offers; each entry's materials are applied together.</summary>
public sealed class MakeupMaterialConfig : BaseConfig<MakeupMaterialConfig.MakeupMaterialItem>
{
    protected override string FileName => "/../makeupMaterialConfig.bytes";

    public sealed class MakeupMaterialItem
    {
        public string icon = "";
        /// <summary>Catalogue keys of the materials, in the order they are applied.</summary>
        public List<string> materials = [];
    }
}
