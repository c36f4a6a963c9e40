namespace Vexel.Content.Assembly;

/// <summary>Writes the template's files below a resources folder (a file's path's folders become folders).</summary>
public static class TemplateExport
{
    /// <summary>Folders below the resources that hold only generated files of the template; stale files there are removed.</summary>
    public static IReadOnlyList<string> OwnedFolders { get; } =
        [TemplateAssembly.TemplateFolder, TemplateAssembly.EyebrowFolder, TemplateAssembly.GuideFolder, Vexel.Scene.TemplateModel.MakeupFolder, AreaPictures.FaceAreaPictures.Folder,
         Head.MeanFaceExport.Folder];

    public static void Write(string resourcesFolder, TemplateContent content)
    {
        var written = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in content.Files)
        {
            var path = Path.Combine(resourcesFolder, file.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, file.Bytes);
            written.Add(Path.GetFullPath(path));
        }
        foreach (var folder in OwnedFolders)
        {
            var dir = Path.Combine(resourcesFolder, folder.TrimEnd('/'));
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
                if (!written.Contains(Path.GetFullPath(f))) File.Delete(f);
        }
    }
}
