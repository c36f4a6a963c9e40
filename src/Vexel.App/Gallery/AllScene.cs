namespace Vexel.App.Gallery;

/// <summary>Placeholder replaced below.</summary>
internal sealed class AllScene : GalleryScene
{
    public override string Name => "all";
    public override string Description => "";
    public override void Build() { }
}
