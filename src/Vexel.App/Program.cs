using System.CommandLine;
using Vexel.App.Commands;

namespace Vexel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Vexel: the 3D view of a face consultation.");
        root.Subcommands.Add(RunCommand.Create());
        root.Subcommands.Add(ComputeCommand.Create());
        root.Subcommands.Add(GalleryCommand.Create());
        root.Subcommands.Add(SnapshotCommand.Create());
        return root.Parse(args).Invoke();
    }
}
