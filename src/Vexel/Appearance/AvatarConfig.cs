namespace Vexel.Appearance;

/// <summary>Avatar parts a picker offers (hair, clothes, eye pieces) and the entry loaded by default.</summary>
public sealed class AvatarConfig : BaseConfig<AvatarConfig.AvatarItem>
{
    /// <summary>Index into <c>list</c> of the default part; -1 for none.</summary>
    public int defaultModel = -1;

    protected override string FileName => "/../avatarConfig.bytes";

    protected override void TakeOver(BaseConfig<AvatarItem> read) => defaultModel = ((AvatarConfig)read).defaultModel;

    public sealed class AvatarItem
    {
        /// <summary>Catalogue key of the icon texture.</summary>
        public string icon = "";
        /// <summary>Catalogue key of the part object.</summary>
        public string model = "";
    }
}
