namespace Vexel.App.Gallery;

/// <summary>One small scene of the gallery that shows one piece of the engine on its own.</summary>
public abstract class GalleryScene
{
    /// <summary>The name on the command line.</summary>
    public abstract string Name { get; }

    /// <summary>One line for `vexel gallery --list`.</summary>
    public abstract string Description { get; }

    /// <summary>Builds the scene into the active (empty) scene. Main thread, after the window opened.</summary>
    public abstract void Build();

    public static IReadOnlyList<GalleryScene> All { get; } =
    [
        new LitScene(),
        new HeadShaderScene(),
        new RenderTargetScene(),
        new TextScene(),
        new WidgetsScene(),
        new AllScene(),
    ];

    public static GalleryScene? Find(string name) =>
        All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));
}
