/*
 * Runs the built vexel program as a child process with missing or broken input files and checks
 * its exit code, its empty standard output and its single error line. Each case names a kind of
 * mesh and result file, which Arg turns into a path.
 */
using System.Diagnostics;

namespace Vexel.Render.Tests;

/// <summary>`vexel compute` on files that cannot be computed: a non-zero exit and one line naming the file at fault.</summary>
public class ComputeCommandTests
{
    private static string Sample(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vexel.slnx"))) dir = dir.Parent;
        return Path.Combine(dir!.FullName, "src", "Vexel", "StreamingAssets", "Model", name);
    }

    [Theory]
    [InlineData("missing", "none", "missing.json: no such file.")]
    [InlineData("broken", "none", "broken.json: not valid JSON")]
    [InlineData("sample", "broken", "broken.json: not valid JSON")]
    [InlineData("sample", "missing", "missing.json: no such file.")]
    public void ABadFileEndsTheCommandWithOneLineNamingIt(string mesh, string result, string expected)
    {
        var work = Directory.CreateTempSubdirectory("vexel-compute-").FullName;
        try
        {
            // Cut off inside the array, so it cannot parse. No missing.json is ever written.
            File.WriteAllText(Path.Combine(work, "broken.json"), "{\"vertices\": [");
            string Arg(string kind) => kind == "sample" ? Sample("finalMesh.json") : Path.Combine(work, kind + ".json");
            var args = new List<string> { "compute", "--mesh", Arg(mesh) };
            if (result != "none") args.AddRange(["--result", Arg(result)]);
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "vexel"), args) { RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            // Both streams are read while the program runs; a full pipe would otherwise block it
            // and the wait would time out.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)));
            var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.NotEqual(0, p.ExitCode);
            Assert.Equal("", stdout.Result);
            var line = Assert.Single(lines);
            Assert.StartsWith("vexel compute: ", line);
            Assert.Contains(expected, line);
        }
        finally { Directory.Delete(work, recursive: true); }
    }
}
