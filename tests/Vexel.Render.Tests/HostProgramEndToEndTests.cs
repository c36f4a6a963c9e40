using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Vexel.Engine.Imaging;
using Vexel.Engine.Mathematics;
using Xunit.Abstractions;

namespace Vexel.Render.Tests;

/// <summary>
/// The built program in its own window, driven by the Python host in tests/host over the host channel: the host's
/// report is judged here, and the window's picture must show the head the host handed over.
/// </summary>
[Collection(WindowCollection.Name)]
public partial class HostProgramEndToEndTests(ITestOutputHelper output)
{
    private const string Token = "e2e-7f3a91";

    [GeneratedRegex(@"Host channel listening on (\S+)")]
    private static partial Regex ListeningLine();

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vexel.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("Vexel.slnx not found above the test's folder.");
    }

    private static bool OnPath(string program) =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, program)));

    private static (int Code, string Out, string Err) RunTool(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3))) p.Kill();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The running view: started with a host address, its log read as it comes.</summary>
    private sealed class View : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _log = new();
        private readonly TaskCompletionSource<string> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public View(params string[] args)
        {
            var psi = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "vexel"), args)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => Take(e.Data);
            _process.ErrorDataReceived += (_, e) => Take(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Take(string? line)
        {
            if (line == null) return;
            lock (_log) _log.AppendLine(line);
            if (ListeningLine().Match(line) is { Success: true } m) _address.TrySetResult(m.Groups[1].Value);
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        public string Log
        {
            get { lock (_log) return _log.ToString(); }
        }

        public string WaitForAddress(TimeSpan timeout)
        {
            var exited = _process.WaitForExitAsync();
            var first = Task.WhenAny(_address.Task, exited, Task.Delay(timeout)).Result;
            Assert.True(first == _address.Task, $"The view did not open its host channel:\n{Log}");
            return _address.Task.Result;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            _process.WaitForExit();
            _process.Dispose();
        }
    }

    /// <summary>A picture of the view's own window, taken by the X server (ImageMagick's import).</summary>
    private static DecodedImage WindowPicture(int pid, string path)
    {
        var search = RunTool("xdotool", "search", "--sync", "--onlyvisible", "--pid", pid.ToString());
        Assert.True(search.Code == 0, $"xdotool found no window of the view: {search.Err}");
        var window = search.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Trim();
        var shot = RunTool("import", "-window", window, path);
        Assert.True(shot.Code == 0, $"import failed: {shot.Err}");
        return ImageCodec.Decode(File.ReadAllBytes(path));
    }

    /// <summary>Share of pixels in the middle of the window (where the stage shows the head) that look like skin.</summary>
    private static double SkinShare(DecodedImage image)
    {
        var background = (Color32)Vexel.Scene.MainScene.Background;
        int skin = 0, total = 0;
        // The stage between the two panels, top to above the start button; rows are stored bottom first.
        for (int y = (int)(image.Height * 0.25); y < (int)(image.Height * 0.75); y++)
        for (int x = (int)(image.Width * 0.38); x < (int)(image.Width * 0.62); x++)
        {
            var c = image.Pixels[y * image.Width + x];
            total++;
            int off = Math.Abs(c.r - background.r) + Math.Abs(c.g - background.g) + Math.Abs(c.b - background.b);
            if (off > 40 && c.r > c.b + 25 && c.r >= c.g) skin++;
        }
        return (double)skin / total;
    }

    [RenderFact]
    public void APythonHostDrivesTheRunningView()
    {
        Assert.True(OnPath("python3"), "python3 is required (scripts/setup installs it)");
        Assert.True(OnPath("xdotool") && OnPath("import"), "xdotool and ImageMagick are required (scripts/setup installs them)");
        var root = RepoRoot();
        var model = Path.Combine(root, "src", "Vexel", "StreamingAssets", "Model");
        var work = Directory.CreateTempSubdirectory("vexel-host-e2e-").FullName;
        output.WriteLine($"pictures and report in {work} (removed when the test passes)");

        // No customer at start: whatever head the window shows later came over the channel.
        using var view = new View("run", "--sample", "none", "--host-listen", "127.0.0.1:0", "--host-token", Token);
        var address = view.WaitForAddress(TimeSpan.FromSeconds(60));
        Thread.Sleep(1500);
        double before = SkinShare(WindowPicture(view.Id, Path.Combine(work, "before.png")));

        var reportPath = Path.Combine(work, "report.json");
        var rolePath = Path.Combine(work, "role.json");
        var host = RunTool("python3", Path.Combine(root, "tests", "host", "host_client.py"), "--address", address, "--token", Token,
            "--model", model, "--report", reportPath, "--role-out", rolePath, "--gender", "0", "--height", "165", "--weight", "52.5");
        Assert.True(File.Exists(reportPath), $"The host wrote no report ({host.Code}): {host.Err}");
        var reportText = File.ReadAllText(reportPath);
        output.WriteLine(reportText);
        Assert.True(host.Code == 0, $"The host failed ({host.Code}): {host.Err}\n{reportText}\n{view.Log[^Math.Min(view.Log.Length, 4000)..]}");
        var r = JsonDocument.Parse(reportText).RootElement;

        // Token: a wrong one is closed without a word, the right one is greeted with InitComplete.
        Assert.True(r.GetProperty("wrongToken").GetProperty("closed").GetBoolean());
        Assert.Equal("", r.GetProperty("wrongToken").GetProperty("received").GetString());
        Assert.Equal("InitComplete", r.GetProperty("initComplete").GetProperty("event").GetString());

        // The busy mask is answered at once with null.
        foreach (var mask in new[] { "maskShow", "maskHide" })
        {
            var m = r.GetProperty(mask);
            Assert.Equal(JsonValueKind.Null, m.GetProperty("result").ValueKind);
            Assert.False(m.TryGetProperty("error", out _), mask);
        }

        // The role the host received is the one the headless computation gives for the same files and values.
        var calc = r.GetProperty("calculate");
        Assert.Equal(JsonValueKind.Null, calc.GetProperty("error").ValueKind);
        var role = calc.GetProperty("role");
        Assert.Equal(0, role.GetProperty("gender").GetInt32());
        Assert.Equal(165f, role.GetProperty("height").GetSingle());
        Assert.Equal(52.5f, role.GetProperty("weight").GetSingle());
        var computed = RunTool(Path.Combine(AppContext.BaseDirectory, "vexel"), "compute", "--mesh", Path.Combine(model, "finalMesh.json"),
            "--result", Path.Combine(model, "retJson.json"), "--gender", "0", "--height", "165", "--weight", "52.5");
        Assert.True(computed.Code == 0, computed.Err);
        Assert.Equal(computed.Out.TrimEnd('\n'), File.ReadAllText(rolePath));

        Assert.True(r.GetProperty("load").GetProperty("result").GetBoolean(), r.GetProperty("load").ToString());

        // Deformation: saved as a bare set, a moved bone loads and comes back from the next save.
        var save = r.GetProperty("save");
        Assert.Equal(["bonelocalpositions", "bonelocalrotation", "bonelocalscale"], save.GetProperty("keys").EnumerateArray().Select(k => k.GetString()));
        Assert.Equal(role.GetProperty("bones").GetInt32(), save.GetProperty("bones").GetInt32());
        Assert.True(r.GetProperty("loadDeform").GetProperty("result").GetBoolean());
        var trip = r.GetProperty("roundTrip");
        Assert.Equal(trip.GetProperty("originalX").GetDouble() + 2.0, trip.GetProperty("savedX").GetDouble(), 3);
        Assert.True(r.GetProperty("restore").GetProperty("result").GetBoolean());

        var avatar = r.GetProperty("avatar");
        Assert.Equal("", avatar.GetProperty("save").GetProperty("result").GetString());
        Assert.False(avatar.GetProperty("load").GetProperty("result").GetBoolean());
        Assert.False(avatar.GetProperty("loadEmpty").GetProperty("result").GetBoolean());

        // Three hosts at once: every answer on its own connection with its own id.
        var many = r.GetProperty("concurrent");
        Assert.Empty(many.GetProperty("errors").EnumerateArray());
        Assert.All(many.GetProperty("replayedInit").EnumerateArray(), e => Assert.True(e.GetBoolean()));
        Assert.All(many.GetProperty("stillConnected").EnumerateArray(), e => Assert.True(e.GetBoolean()));
        var hosts = many.GetProperty("answers").EnumerateArray().ToArray();
        Assert.Equal(3, hosts.Length);
        for (int h = 0; h < hosts.Length; h++)
        {
            var rounds = hosts[h].EnumerateArray().ToArray();
            Assert.Equal(4, rounds.Length);
            for (int i = 0; i < rounds.Length; i++)
            {
                Assert.Equal($"host{h}-{i}", rounds[i].GetProperty("id").GetString());
                Assert.True(rounds[i].GetProperty("isText").GetBoolean());
                Assert.Equal([h, i], rounds[i].GetProperty("avatarId").EnumerateArray().Select(e => e.GetInt32()));
                Assert.False(rounds[i].GetProperty("avatar").GetBoolean());
            }
        }

        // Broken lines: each answered with an error, with the id wherever it could be read.
        var bad = r.GetProperty("malformed");
        var withoutId = bad.GetProperty("withoutId").EnumerateArray().ToArray();
        Assert.Equal(3, withoutId.Length);
        Assert.All(withoutId, a => Assert.False(string.IsNullOrEmpty(a.GetProperty("error").GetString())));
        foreach (var (id, says) in new[] { (51, "method"), (52, "onNoSuchThing"), (53, "deformItem"), (54, "gender"), (55, "Base64"), (56, "params") })
        {
            var a = bad.GetProperty(id.ToString());
            Assert.Equal(id, a.GetProperty("id").GetInt32());
            Assert.Contains(says, a.GetProperty("error").GetString());
            Assert.False(a.TryGetProperty("result", out _));
        }
        // Invalid JSON inside an argument fails on the main thread: the default result comes back with the error.
        Assert.False(bad.GetProperty("badDeformJson").GetProperty("result").GetBoolean());
        Assert.Contains("onLoadDeform failed", bad.GetProperty("badDeformJson").GetProperty("error").GetString());
        Assert.Equal("", bad.GetProperty("badMeshJson").GetProperty("result").GetString()); // null only while the template is not loaded
        Assert.Contains("onCalculateLowPolyFaceJson failed", bad.GetProperty("badMeshJson").GetProperty("error").GetString());

        // And the view still serves.
        Assert.Equal("", r.GetProperty("afterwards").GetProperty("result").GetString());
        Assert.True(r.GetProperty("afterwardsSave").GetProperty("isText").GetBoolean());
        Assert.False(view.HasExited, "The view stopped");

        Thread.Sleep(500);
        double after = SkinShare(WindowPicture(view.Id, Path.Combine(work, "after.png")));
        output.WriteLine($"skin share of the stage: before {before:P1}, after {after:P1}");
        Assert.True(before < 0.02, $"The stage showed a head before the host sent one ({before:P1})");
        Assert.True(after > 0.25, $"The window does not show the loaded head ({after:P1} skin pixels)");
        // The pictures and the report stay only when something failed.
        Directory.Delete(work, recursive: true);
    }
}
