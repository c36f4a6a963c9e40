namespace Vexel.Content.Assembly;

/// <summary>Where the checked-in generated files live in the repository.</summary>
public static class RepositoryPaths
{
    /// <summary>The repository root: the first folder above <paramref name="start"/> (default: the current folder) holding Vexel.slnx.</summary>
    public static string Root(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vexel.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Vexel.slnx above " + (start ?? Directory.GetCurrentDirectory()));
    }

    /// <summary>The program's built-in resources in the repository.</summary>
    public static string Resources(string? start = null) => Path.Combine(Root(start), "src", "Vexel", "Resources");
}
