using System.Diagnostics;
using System.Numerics;
using Vexel.Engine.Input;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;
using static Vexel.Render.Tests.UiRenderTests;

namespace Vexel.Render.Tests;

/// <summary>
/// Drives the real window with xdotool (an X client outside the process) while the test runs frames: the raylib
/// input source must carry the pointer, buttons, keys and typed text through Input to the widgets.
/// </summary>
public class InputEndToEndTests(WindowFixture fixture) : RenderTest(fixture)
{
    /// <summary>Records what Input reported, frame by frame.</summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<Vector2> Presses = [];
        public readonly List<Key> KeysDown = [];
        public string Typed = "";
        public float Wheel;
        public bool Pinched;

        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) Presses.Add(Input.MousePosition);
            foreach (var k in new[] { Key.Enter, Key.Digit1, Key.Period, Key.Backspace })
                if (Input.GetKeyDown(k)) KeysDown.Add(k);
            Typed += Input.InputString;
            Wheel += Input.MouseScrollDelta.Y;
            // The wheel is the two-finger zoom: two touches spreading apart in the frame it turns away from the user.
            if (Input.TouchCount == 2 && Input.GetTouch(1).DeltaPosition.X > 0) Pinched = true;
        }
    }

    private static bool HasXdotool() =>
        Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    /// <summary>Runs the xdotool script in the background while frames keep the window's input flowing.</summary>
    private void RunWhileFraming(string script, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo("bash", ["-c", script]) { RedirectStandardError = true, RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        while (!p.HasExited)
        {
            Assert.True(clock.Elapsed < timeout, "xdotool did not finish in time");
            Frame();
        }
        for (int i = 0; i < 5; i++) Frame();
        Assert.True(p.ExitCode == 0, $"xdotool script failed ({p.ExitCode}): {err.Result}");
    }

    [RenderFact]
    public void ButtonSliderFieldAndWheelReactToTheRealPointerAndKeyboard()
    {
        Assert.True(HasXdotool(), "xdotool is required (scripts/setup installs it)");
        Window.AttachInput(Player);
        var canvas = PixelCanvas();
        var recorder = new SceneObject("Recorder").AddComponent<Recorder>();

        var button = UiFactory.CreateButton(canvas.Transform, "Start", "开始编辑", primary: true, size: new Vector2(160, 48));
        PlaceAt(button.GetComponent<RectTransform>()!, 80, 280, 160, 48);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var slider = UiFactory.CreateSlider(canvas.Transform, "Bridge", 0f, 1f, 0.2f);
        PlaceAt(slider.GetComponent<RectTransform>()!, 300, 180, 300, 40);
        int dragEnds = 0;
        slider.DragEnded.AddListener(_ => dragEnds++);

        var field = UiFactory.CreateInputField(canvas.Transform, "Millimetres", "输入数值", InputField.InputContentType.DecimalNumber);
        PlaceAt(field.GetComponent<RectTransform>()!, 80, 60, 200, 40);
        string? ended = null;
        field.OnEndEdit.AddListener(t => ended = t);

        for (int i = 0; i < 3; i++) Frame();
        int h = WindowFixture.Height;
        // Window coordinates for xdotool: origin top-left. Button centre (160, 304); slider track y 200 from x 311 to 589;
        // the handle at 0.2 sits near x 367; field centre (180, 80).
        string script = $$"""
            set -e
            w=$(xdotool search --sync --name '^Vexel render tests$' | head -n 1)
            press() { xdotool mousemove --window "$w" $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.06; xdotool mouseup 1; sleep 0.1; }
            press 160 {{h - 304}}
            xdotool mousemove --window "$w" 367 {{h - 200}}; sleep 0.1; xdotool mousedown 1; sleep 0.06
            for x in 390 430 470 500; do xdotool mousemove --window "$w" $x {{h - 200}}; sleep 0.04; done
            sleep 0.06; xdotool mouseup 1; sleep 0.1
            press 180 {{h - 80}}
            xdotool type --delay 60 '12.5'
            sleep 0.1; xdotool key Return; sleep 0.15
            xdotool mousemove --window "$w" 500 60; sleep 0.1; xdotool click 4; sleep 0.15
            """;
        RunWhileFraming(script, TimeSpan.FromSeconds(30));

        Assert.Equal(1, clicks);
        var first = recorder.Presses[0];
        Assert.True(Vector2.Distance(first, new Vector2(160, 304)) <= 1.5f, $"pointer at the first press: {first}, expected (160, 304) from the bottom-left");
        // Released at x 500 on the 278 px handle track that starts at 311.
        Assert.InRange(slider.Value, (500 - 311) / 278f - 0.015f, (500 - 311) / 278f + 0.015f);
        Assert.Equal(1, dragEnds);
        Assert.Equal("12.5", field.Text);
        Assert.Equal("12.5", ended);
        Assert.Equal("12.5", recorder.Typed);
        Assert.Contains(Key.Digit1, recorder.KeysDown);
        Assert.Contains(Key.Period, recorder.KeysDown);
        Assert.Contains(Key.Enter, recorder.KeysDown);
        Assert.Equal(3, recorder.Presses.Count);
        Assert.True(recorder.Wheel >= 1, $"wheel notches seen: {recorder.Wheel}");
        Assert.True(recorder.Pinched, "the wheel did not show as a spreading two-finger touch");
    }
}
