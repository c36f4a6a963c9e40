namespace Vexel.Appearance;

/// <summary>Makeup textures a picker offers.</summary>
public sealed class MakeupConfig : BaseConfig<MakeupConfig.MakeupItem>
{
    protected override string FileName => "/../makeupConfig.bytes";

    public sealed class MakeupItem
    {
        public string icon = "";
        /// <summary>The makeup layer key: a texture property of the head material, or "_EyeBrow" for the eyebrow renderer.</summary>
        public string materialmember = "";
        /// <summary>Catalogue key of the makeup texture.</summary>
        public string texturename = "";
        /// <summary>Label text.</summary>
        public string desc = "";
    }
}
