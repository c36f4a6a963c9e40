/*
 * Compares the generated template content with the resource folders of the repository, in both
 * directions: each generated file must exist there with equal bytes, and the owned folders must
 * hold no file the generator did not make. The export itself is tried on a temporary folder, and
 * the total size is kept within a limit. The content is the fixture's shared build, so nothing is
 * regenerated per test.
 */
using Vexel.Content.Assembly;

namespace Vexel.Content.Tests.Assembly;

[Collection(TemplateContentCollection.Name)]
public sealed class TemplateRegenerationTests(TemplateContentFixture f)
{
    [Fact]
    public void RegeneratingGivesTheCheckedInFilesByteForByte()
    {
        var resources = RepositoryPaths.Resources(AppContext.BaseDirectory);
        // Differences are collected rather than asserted one by one, so a failure lists all the
        // affected files together with the command that rewrites them.
        var differ = new List<string>();
        foreach (var file in f.Content.Files)
        {
            var path = Path.Combine(resources, file.Path);
            if (!File.Exists(path)) differ.Add(file.Path + " is missing");
            else if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(file.Bytes)) differ.Add(file.Path + " differs");
        }
        Assert.True(differ.Count == 0, "run `dotnet run --project src/Vexel.Content -- template`: " + string.Join(", ", differ));
    }

    [Fact]
    public void TheGeneratedFoldersHoldNothingElse()
    {
        var resources = RepositoryPaths.Resources(AppContext.BaseDirectory);
        var made = f.Content.Files.Select(x => x.Path).ToHashSet();
        foreach (var folder in TemplateExport.OwnedFolders)
        {
            var dir = Path.Combine(resources, folder);
            Assert.True(Directory.Exists(dir), folder);
            foreach (var file in Directory.GetFiles(dir, "*", SearchOption.AllDirectories))
            {
                // Generated paths use forward slashes, so the platform's separator is replaced
                // before the lookup; otherwise "Model\Template\x" would never match on Windows.
                var relative = Path.GetRelativePath(resources, file).Replace(Path.DirectorySeparatorChar, '/');
                Assert.True(made.Contains(relative), relative + " is not made by the generator");
            }
        }
    }

    [Fact]
    public void WriteLaysTheFilesOutAndRemovesStaleOnes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexel-template-" + Guid.NewGuid().ToString("N"));
        try
        {
            var stale = Path.Combine(dir, "Model", "Template", "old_head.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
            File.WriteAllText(stale, "left over");
            // This file lies outside the folders the export cleans, and must survive it.
            var keep = Path.Combine(dir, "Other", "note.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(keep)!);
            File.WriteAllText(keep, "not ours");
            TemplateExport.Write(dir, f.Content);
            Assert.False(File.Exists(stale));
            Assert.True(File.Exists(keep));
            foreach (var file in f.Content.Files)
                Assert.Equal(file.Bytes, File.ReadAllBytes(Path.Combine(dir, file.Path)));
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void TheFilesStayWellUnderThirtyMegabytes()
    {
        long total = f.Content.Files.Sum(x => (long)x.Bytes.Length);
        // The lower bound of 1 makes an empty result fail.
        Assert.InRange(total, 1, 30L * 1024 * 1024);
    }
}
