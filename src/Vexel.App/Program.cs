using System.CommandLine;
using Vexel.App.Commands;
using Vexel.Scene;

namespace Vexel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // The template model and its catalogue entries are files below the resources: registered before any scene.
        TemplateModel.Register();
        var root = new RootCommand("Vexel: the 3D view of a face consultation.");
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(ComputeCommand.Create());
        root.Subcommands.Add(GalleryCommand.Create());
        root.Subcommands.Add(SnapshotCommand.Create());
        return root.Parse(args).Invoke();
    }
}
