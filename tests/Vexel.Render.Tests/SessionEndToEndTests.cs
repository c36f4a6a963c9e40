using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vexel.App.Dialogs;
using Vexel.App.Host;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using Vexel.Measure;
using Vexel.Model;
using Vexel.Rig;
using Vexel.Scene;
using Vexel.DeformUI;
using Panel = Vexel.DeformUI.DeformUI;
using Rl = Raylib_cs.Raylib;

namespace Vexel.Render.Tests;

/// <summary>A render fact that also needs xdotool and an X screen of at least 1920 x 1080 (the session's window at full HD).</summary>
public sealed class SessionFactAttribute : FactAttribute
{
    public SessionFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: render tests need an X server (run under xvfb-run).";
        else if (ScreenSize() is not { } size)
            Skip = "xdotool is required (scripts/setup installs it).";
        else if (size.W < 1920 || size.H < 1080)
            Skip = $"The X screen is {size.W}x{size.H}; the session needs 1920x1080 (xvfb-run -s \"-screen 0 1920x1080x24\").";
    }

    private static (int W, int H)? ScreenSize()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "getdisplaygeometry") { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var parts = p.StandardOutput.ReadToEnd().Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            p.WaitForExit();
            return p.ExitCode == 0 && parts.Length == 2 ? (int.Parse(parts[0]), int.Parse(parts[1])) : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>
/// A consultant's session in the real window at 1280 x 800, driven by real pointer and keyboard events from xdotool
/// while a host is connected over the host channel: pick a part and a region, drag a slider, type a value, switch
/// the side, use the joystick, undo, redo, reset, save, try to leave with unsaved work, hold the before/after
/// button, open the comparison window, read the measurement lines and the proportion guides. Each step checks its
/// effect and takes a picture; with VEXEL_UPDATE_DOCS=1 they replace those in docs/images/session.
/// </summary>
public sealed class SessionEndToEndTests(WindowFixture fixture) : RenderTest(fixture)
{
    private const string Token = "session-token";
    private readonly ConcurrentQueue<string> _hostLines = new();
    private readonly List<string> _events = [];
    private TcpClient? _host;
    private Panel _ui = null!;
    private int _shot;

    private static string PicturesFolder
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Vexel.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root"), "docs", "images", "session");
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private void ConnectHost(int port)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                _host = new TcpClient();
                _host.Connect(IPAddress.Loopback, port);
                break;
            }
            catch (SocketException) when (clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                _host.Dispose();
                Frame();
            }
        }
        var stream = _host.GetStream();
        var token = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { token = Token }) + "\n");
        stream.Write(token);
        var reader = new StreamReader(stream, Encoding.UTF8);
        new Thread(() =>
        {
            try
            {
                while (reader.ReadLine() is { } line) _hostLines.Enqueue(line);
            }
            catch (IOException) { }
            catch (ObjectDisposedException) { }
        }) { IsBackground = true, Name = "session host" }.Start();
    }

    /// <summary>Sends a host request and frames until its answer arrives.</summary>
    private JsonElement Request(int id, string method, object parameters)
    {
        var line = JsonSerializer.Serialize(new { id, method, @params = parameters }) + "\n";
        _host!.GetStream().Write(Encoding.UTF8.GetBytes(line));
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            while (_hostLines.TryDequeue(out var answer))
            {
                using var doc = JsonDocument.Parse(answer);
                if (doc.RootElement.TryGetProperty("event", out var e)) _events.Add(e.GetString()!);
                else if (doc.RootElement.TryGetProperty("id", out var got) && got.ValueKind == JsonValueKind.Number && got.GetInt32() == id)
                    return doc.RootElement.Clone();
            }
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"no answer to {method}");
    }

    /// <summary>Frames until the host has received an event of that name (collecting every event seen).</summary>
    private JsonElement WaitForEvent(string name, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            while (_hostLines.TryDequeue(out var line))
            {
                using var doc = JsonDocument.Parse(line);
                if (!doc.RootElement.TryGetProperty("event", out var e)) continue;
                _events.Add(e.GetString()!);
                if (e.GetString() == name) return doc.RootElement.Clone();
            }
            Frame();
        }
        throw new Xunit.Sdk.XunitException($"the host did not receive {name}; it received: {string.Join(", ", _events)}");
    }

    /// <summary>Runs an xdotool script (with $w the window) in the background while frames keep the input flowing.</summary>
    private void Xdo(string commands)
    {
        var script = "set -e\nw=$(xdotool search --sync --name '^Vexel render tests$' | head -n 1)\n" + commands;
        var psi = new ProcessStartInfo("bash", ["-c", script]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (!p.HasExited)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "xdotool did not finish in time");
            Frame();
        }
        for (int i = 0; i < 6; i++) Frame();
        Assert.True(p.ExitCode == 0, $"xdotool failed ({p.ExitCode}): {err.Result}");
    }

    /// <summary>The centre of a control in window coordinates (origin top-left), as xdotool wants them.</summary>
    private static (int X, int Y) At(Component c, float dx = 0, float dy = 0)
    {
        var r = c.GetComponent<RectTransform>()!.GetWorldRect();
        return ((int)MathF.Round(r.Center.X + dx), (int)MathF.Round(Screen.Height - r.Center.Y - dy));
    }

    private static string Move((int X, int Y) p) => $"xdotool mousemove --window \"$w\" {p.X} {p.Y}; sleep 0.08\n";

    private void Click(Component c) => Xdo(Move(At(c)) + "xdotool mousedown 1; sleep 0.08; xdotool mouseup 1; sleep 0.1\n");

    /// <summary>Presses at <paramref name="from"/>, moves in steps to <paramref name="to"/> and releases there.</summary>
    private void Drag((int X, int Y) from, (int X, int Y) to, int steps = 8)
    {
        var sb = new StringBuilder(Move(from) + "xdotool mousedown 1; sleep 0.08\n");
        for (int i = 1; i <= steps; i++)
            sb.Append($"xdotool mousemove --window \"$w\" {from.X + (to.X - from.X) * i / steps} {from.Y + (to.Y - from.Y) * i / steps}; sleep 0.04\n");
        sb.Append("sleep 0.08; xdotool mouseup 1; sleep 0.1\n");
        Xdo(sb.ToString());
    }

    private readonly string _shots = Path.Combine(Path.GetTempPath(), "vexel-session-" + Guid.NewGuid().ToString("N"));

    private void Shot(string name)
    {
        for (int i = 0; i < 3; i++) Frame();
        var path = Path.Combine(_shots, $"{++_shot:00}-{name}.png");
        Frame(() => ScreenCapture.CaptureScreenshot(path));
        Assert.True(File.Exists(path), path);
    }

    private T Named<T>(string name) where T : Component =>
        _ui.SceneObject.GetComponentsInChildren<T>(includeInactive: true).First(c => c.Name == name);

    private Slider SliderNamed(string name) => Named<Slider>(name);

    private InputField FieldOf(Slider slider, string name) =>
        slider.Transform.Parent!.Find(name)!.SceneObject.GetComponent<InputField>()!;

    private static DeformLeaderBoneManager Rig => DeformLeaderBoneManager.Instance!;

    private static Vector3 Offset(string bone) => Rig.GetLeaderBonePositonOffset(bone);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    private static SceneObject[] ShownChildren(Component manager, string contains) =>
        manager.Transform.Children.Select(c => c.SceneObject).Where(o => o.IsAlive && o.ActiveSelf && o.Name.Contains(contains, StringComparison.Ordinal)).ToArray();

    private void Resize(int width, int height)
    {
        // At the screen's corner, so that the whole window is on the screen and xdotool's pointer reaches every part.
        Rl.SetWindowPosition(0, 0);
        Rl.SetWindowSize(width, height);
        var clock = Stopwatch.StartNew();
        while ((Screen.Width != width || Screen.Height != height) && clock.Elapsed < TimeSpan.FromSeconds(5)) Frame();
        Assert.Equal((width, height), (Screen.Width, Screen.Height));
        for (int i = 0; i < 3; i++) Frame();
    }

    [SessionFact]
    public void AConsultantsSessionWithTheRealPointerKeyboardAndHost()
    {
        Directory.CreateDirectory(_shots);
        Window.AttachInput(Player);
        Resize(1280, 800);

        int port = FreePort();
        AndroidNativeInterface.ChannelOptions = new HostChannelOptions($"127.0.0.1:{port}", Token);
        MainScene.Build();
        ConnectHost(port);
        WaitForEvent("InitComplete", TimeSpan.FromSeconds(60));
        var model = ModelDataManager.Instance!;
        var clock = Stopwatch.StartNew();
        while (model.mCurrentHeadTexture == null && clock.Elapsed < TimeSpan.FromSeconds(60)) Frame();
        Assert.NotNull(model.mCurrentHeadTexture);
        _ui = Panel.Instance!;
        for (int i = 0; i < 240; i++) Frame(); // the start toast fades
        Shot("start");

        // Measurements on, so that choosing a region shows its lines.
        var lines = MeasureLineMgr.Instance!;
        Click(_ui.m_switchMeasure!);
        Assert.True(_ui.m_switchMeasure!.IsOn);
        Assert.True(lines.SceneObject.ActiveSelf);

        // Part 鼻部, region 鼻头: the sliders of the nose tip and its measurement lines.
        Click(Named<Toggle>("PartNose"));
        Click(Named<Toggle>("NoseTipSwitch"));
        Assert.Equal("NoseTipSwitch", _ui.currentDetailToggleName);
        Assert.Equal("鼻头", Named<Text>("RegionHeader").Content);
        var noseLabels = ShownChildren(lines, "Middle").Select(o => o.GetComponent<MeasureMiddleLine>()!.mTextMesh!.Text).ToArray();
        Assert.NotEmpty(noseLabels);
        Assert.All(noseLabels, t => Assert.EndsWith("mm\n", t));
        Shot("region");

        // Drag the nose tip's height slider to the right: the leader bone rises by the slider's share of its limit.
        const string tip = "face_nose_joint1";
        var height = SliderNamed("nosetip_y");
        var handle = height.HandleRect!;
        var start = At(handle);
        Drag(start, (start.X + 60, start.Y));
        Assert.True(height.Value > 0.2f, $"slider value after the drag: {height.Value}");
        float limitY = Rig.GetLeaderBoneOffsetScale(tip).Y;
        Near(new Vector3(0, limitY * height.Value, 0), Offset(tip), 0.05f, "nose tip after the drag");
        Assert.Equal(Panel.Format(limitY * height.Value), FieldOf(height, "Input_y").Text);
        Assert.True(_ui.UndoBtn!.Interactable && _ui.SaveBtn!.Interactable);
        Shot("slider-drag");

        // Type 1.5 mm into the depth field: the slider and the bone follow.
        var depth = SliderNamed("nosetip_z");
        var depthField = FieldOf(depth, "Input_z");
        Xdo(Move(At(depthField)) + "xdotool mousedown 1; sleep 0.06; xdotool mouseup 1; sleep 0.15\n" +
            "xdotool key --delay 40 End BackSpace BackSpace BackSpace BackSpace BackSpace BackSpace; sleep 0.1\n" +
            "xdotool type --delay 60 '1.5'; sleep 0.1; xdotool key Return; sleep 0.15\n");
        float limitZ = Rig.GetLeaderBoneOffsetScale(tip).Z;
        Assert.Equal("1.5", depthField.Text);
        Assert.Equal(1.5f / limitZ, depth.Value, 3);
        Assert.Equal(1.5f, Offset(tip).Z, 2);
        Shot("typed-value");

        // Part 眼部, region 眼睛, side 左: a drag of a left slider moves the left eye alone (on both sides it
        // would carry the right eye along).
        Click(Named<Toggle>("PartEye"));
        Assert.Equal("EyeSwitch", _ui.currentDetailToggleName);
        Click(_ui.m_toggleFaceLeft!);
        Assert.True(_ui.m_toggleFaceLeft!.IsOn);
        var leftY = SliderNamed("eye_y_left");
        Assert.True(leftY.SceneObject.ActiveInHierarchy);
        var rightBefore = Offset("face_eye_Rt_joint0");
        var leftStart = At(leftY.HandleRect!);
        Drag(leftStart, (leftStart.X - 50, leftStart.Y));
        Assert.True(leftY.Value < -0.2f, $"left eye slider after the drag: {leftY.Value}");
        Assert.True(Offset("face_eye_Lf_joint0").Y < -0.1f, $"left eye after the drag: {Offset("face_eye_Lf_joint0")}");
        Near(rightBefore, Offset("face_eye_Rt_joint0"), 1e-3f, "right eye while the left side is edited");
        Shot("side-left");

        // Both sides again, then the joystick: pushing the knob up and to the screen's right moves both eyes.
        Click(_ui.m_toggleFaceBoth!);
        var beforeJoystick = (Offset("face_eye_Lf_joint0"), Offset("face_eye_Rt_joint0"));
        var pad = Named<Image>("JoyStick");
        var centre = At(pad);
        Xdo(Move(centre) + "xdotool mousedown 1; sleep 0.08\n" +
            string.Concat(Enumerable.Range(1, 8).Select(i => $"xdotool mousemove --window \"$w\" {centre.X + 4 * i} {centre.Y - 5 * i}; sleep 0.05\n")) +
            "sleep 0.3\n");
        Shot("joystick");
        Xdo("xdotool mouseup 1; sleep 0.1\n");
        var afterJoystick = (Offset("face_eye_Lf_joint0"), Offset("face_eye_Rt_joint0"));
        Assert.True(afterJoystick.Item1.Y > beforeJoystick.Item1.Y + 0.05f, $"left eye: {beforeJoystick.Item1} -> {afterJoystick.Item1}");
        Assert.True(afterJoystick.Item2.Y > beforeJoystick.Item2.Y + 0.05f, $"right eye: {beforeJoystick.Item2} -> {afterJoystick.Item2}");

        // Undo takes the joystick's change back, redo brings it again (Ctrl+Shift+Z).
        Click(_ui.UndoBtn!);
        Near(beforeJoystick.Item1, Offset("face_eye_Lf_joint0"), 1e-3f, "left eye after undo");
        Near(beforeJoystick.Item2, Offset("face_eye_Rt_joint0"), 1e-3f, "right eye after undo");
        Assert.True(_ui.RedoBtn!.Interactable);
        Shot("undo");
        Xdo("xdotool keydown ctrl shift; sleep 0.1; xdotool keydown z; sleep 0.1; xdotool keyup z; sleep 0.05; xdotool keyup shift ctrl; sleep 0.1\n");
        Near(afterJoystick.Item1, Offset("face_eye_Lf_joint0"), 1e-3f, "left eye after redo");

        // Reset asks first; confirmed, every region is back at rest.
        Click(_ui.ResetBtn!);
        var box = MessageBoxUI.current;
        Assert.NotNull(box);
        Shot("reset-question");
        Click(box!.m_sureBtn!);
        foreach (var bone in new[] { tip, "face_eye_Lf_joint0", "face_eye_Rt_joint0" })
            Near(Vector3.Zero, Offset(bone), 1e-3f, bone + " after reset");

        // A change, then save: the host receives "SaveDeform" with the set and false (the save button).
        Click(Named<Toggle>("PartNose"));
        Click(Named<Toggle>("NoseTipSwitch"));
        start = At(height.HandleRect!);
        Drag(start, (start.X + 40, start.Y));
        float saved = Offset(tip).Y;
        Assert.True(saved > 0.1f);
        Click(_ui.SaveBtn!);
        var saveEvent = WaitForEvent("SaveDeform", TimeSpan.FromSeconds(10));
        var args = saveEvent.GetProperty("args");
        Assert.Contains("bonelocalpositions", args[0].GetString()!);
        Assert.False(args[1].GetBoolean());
        Assert.False(_ui.SaveBtn!.Interactable);
        Assert.True(_ui.mMaskUI!.ActiveInHierarchy);
        Shot("saving");
        // The host stored the set and lifts the busy mask, as a real host does.
        var answer = Request(1, "onShowMaskUI", new { show = false, info = "" });
        Assert.False(answer.TryGetProperty("error", out _), answer.ToString());
        for (int i = 0; i < 3; i++) Frame();
        Assert.False(_ui.mMaskUI.ActiveInHierarchy);

        // Another change, then 返回: the save-before-leaving dialog; 取消 stays in the editor with the change.
        start = At(height.HandleRect!);
        Drag(start, (start.X + 30, start.Y));
        float unsaved = Offset(tip).Y;
        Assert.True(unsaved > saved + 0.05f);
        Click(_ui.BackButton!);
        Assert.True(_ui.mSaveDeformUI!.ActiveInHierarchy);
        Shot("leave-unsaved");
        Click(_ui.mSaveDeformUI.GetComponent<SaveDeformUI>()!.mCancelButton!);
        Assert.False(_ui.mSaveDeformUI.ActiveInHierarchy);
        Assert.Equal(unsaved, Offset(tip).Y, 3);
        Assert.DoesNotContain("ShutVexel", _events);

        // Holding 前后对比 shows the head without its deformation; letting go brings it back.
        var press = At(_ui.CompareBtn!);
        Xdo(Move(press) + "xdotool mousedown 1; sleep 0.3\n");
        Near(Vector3.Zero, Offset(tip), 1e-3f, "nose tip while before/after is held");
        Shot("before-after-held");
        Xdo("xdotool mouseup 1; sleep 0.15\n");
        Assert.Equal(unsaved, Offset(tip).Y, 3);

        // 对比 opens the side-by-side window; its 返回 closes it and the main view keeps its framing.
        var framing = Vexel.App.Orbit.FreeView.Instance!.Target!.LocalPosition;
        Click(_ui.m_toggleCompare!);
        var compare = _ui.mCompareUI!;
        Assert.True(compare.SceneObject.ActiveInHierarchy);
        // The "before" side shows a copy of the customer without the edit; the live head keeps it.
        var copyTip = model.mUserOriginalModel!.Transform.FindDeep(tip)!;
        var liveTip = model.mReferenceTransform!.FindDeep(tip)!;
        Assert.True(Vector3.Distance(copyTip.LocalPosition, liveTip.LocalPosition) > 0.05f, "the copy should not show the edit");
        // Nor the editor's region marker, which the live head still shows.
        Assert.Equal("noneTex", model.mOriHeadSkinnedMeshRender!.SharedMaterial!.GetTexture("_AreaTex")?.Name);
        Assert.NotEqual("noneTex", model.mHeadSkinnedMeshRenderer!.Material!.GetTexture("_AreaTex")?.Name);
        Assert.Equal(unsaved, Offset(tip).Y, 3);
        for (int i = 0; i < 20; i++) Frame();
        Shot("comparison");
        Click(compare.m_btnClose!);
        Assert.False(compare.SceneObject.ActiveInHierarchy);
        Assert.False(_ui.m_toggleCompare!.IsOn);
        Near(framing, Vexel.App.Orbit.FreeView.Instance!.Target!.LocalPosition, 1e-3f, "main view's target after the comparison");

        // The measurement lines of the region after a drag, then the two proportion guides.
        start = At(height.HandleRect!);
        Drag(start, (start.X - 20, start.Y));
        var labels = ShownChildren(lines, "Middle").Select(o => o.GetComponent<MeasureMiddleLine>()!.mTextMesh!.Text).ToArray();
        Assert.Contains(labels, t => t.StartsWith("鼻长\n", StringComparison.Ordinal));
        Shot("measurement-lines");

        var planes = MeasurePlaneMgr.Instance!;
        Click(_ui.m_switchThreeCourt!);
        Assert.Equal(4, ShownChildren(planes, "ThreeCourtSwitchPlane").Length);
        var courts = ShownChildren(planes, "ThreeCourtSwitchLine").Select(o => o.GetComponent<MeasurePlaneLine>()!).ToArray();
        Assert.Equal(3, courts.Length);
        Assert.Equal("(1.0)", courts[0].mScaleTextMesh!.Text);
        Shot("three-courts");

        Click(_ui.m_switchFiveEyes!);
        for (int i = 0; i < 3; i++) Frame();
        Assert.False(_ui.m_switchThreeCourt!.IsOn);
        Assert.Empty(ShownChildren(planes, "ThreeCourtSwitch"));
        Assert.Equal(6, ShownChildren(planes, "FiveEyesSwitchPlane").Length);
        Assert.Equal(5, ShownChildren(planes, "FiveEyesSwitchLine").Length);
        Shot("five-eyes");

        // The same screen at full HD: every panel stays on the screen.
        Resize(1920, 1080);
        foreach (var name in new[] { "TopBar", "PartPanel", "SliderPanel" })
        {
            var r = Named<RectTransform>(name).GetWorldRect();
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= 1920.5f && r.YMax <= 1080.5f, $"{name} {r} leaves the screen");
        }
        Shot("full-hd");

        // Only a session that went through, and only when asked, replaces the pictures of the documentation:
        // a plain test run leaves the working tree alone.
        if (Environment.GetEnvironmentVariable("VEXEL_UPDATE_DOCS") != "1") return;
        Directory.CreateDirectory(PicturesFolder);
        foreach (var old in Directory.GetFiles(PicturesFolder, "*.png")) File.Delete(old);
        foreach (var shot in Directory.GetFiles(_shots, "*.png")) File.Copy(shot, Path.Combine(PicturesFolder, Path.GetFileName(shot)));
    }

    public override void Dispose()
    {
        if (Directory.Exists(_shots)) Directory.Delete(_shots, recursive: true);
        AndroidNativeInterface.CloseChannel();
        AndroidNativeInterface.ChannelOptions = null;
        _host?.Dispose();
        RenderPipeline.Detach(Player);
        base.Dispose();
        // The next test expects the shared window's own size on its first frame.
        Rl.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
        var clock = Stopwatch.StartNew();
        while ((Screen.Width != WindowFixture.Width || Screen.Height != WindowFixture.Height) && clock.Elapsed < TimeSpan.FromSeconds(5))
            Window.RunFrame(() => { });
    }
}
