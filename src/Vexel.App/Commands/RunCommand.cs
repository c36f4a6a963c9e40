/*
 * Defines the run subcommand, which opens the main consultation scene and can prepare a channel
 * for a host program first. The parse action checks the host options and stores them in a static
 * property before Run opens the window and builds the scene. Run then blocks in the window's loop,
 * and closes the channel once the loop has returned.
 */
using System.CommandLine;
using Vexel.App.Host;
using Vexel.Engine.Logging;
using Vexel.Engine.Raylib;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Scene;

namespace Vexel.App.Commands;

/// <summary>`vexel run`: opens the consultation view in a window.</summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var hostListen = new Option<string?>("--host-listen") { Description = "Listen for a host program on 127.0.0.1:PORT, [::1]:PORT or a Unix socket path." };
        var hostToken = new Option<string?>("--host-token") { Description = "The token a host must present first (required with --host-listen)." };
        var allowRemote = new Option<bool>("--allow-remote-host") { Description = "Accept a host address that is not loopback." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Render, save a PNG of the window to this path and exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot (default 30), or before exiting." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 800 };
        var sample = new Option<string>("--sample") { Description = "The shipped customer to show first (\"none\" for an empty stage).", DefaultValueFactory = _ => "Model" };
        var cmd = new Command("run", "Open the consultation view.") { hostListen, hostToken, allowRemote, screenshot, frames, width, height, sample };
        cmd.SetAction(parse =>
        {
            var listen = parse.GetValue(hostListen);
            var token = parse.GetValue(hostToken);
            if (listen != null)
            {
                // An empty token counts as a missing one. The check comes before the window is
                // opened, so a bad command line ends with 2 and shows nothing.
                if (string.IsNullOrEmpty(token))
                {
                    Console.Error.WriteLine("vexel run: --host-listen needs --host-token.");
                    return 2;
                }
                // Set before Run, so the options are in place when the scene is built. Without
                // --host-listen this is skipped, and --host-token and --allow-remote-host have no
                // effect.
                AndroidNativeInterface.ChannelOptions = new HostChannelOptions(listen, token, parse.GetValue(allowRemote));
            }
            return Run(parse.GetValue(screenshot), parse.GetValue(frames), parse.GetValue(width), parse.GetValue(height), parse.GetValue(sample)!);
        });
        return cmd;
    }

    /// <summary>The shipped samples name their gender in their folder: "...Male..." is a man.</summary>
    private static int SampleGender(string sample) => sample.Contains("Male", StringComparison.Ordinal) && !sample.Contains("Female", StringComparison.Ordinal) ? 1 : 0;

    private static int Run(string? screenshotPath, int frames, int width, int height, string sample)
    {
        Application.TargetFrameRate = 60;
        Application.KeepScreenAwake = true;
        using var window = VexelWindow.Open(new WindowOptions { Width = width, Height = height, Hidden = screenshotPath != null });
        var player = new Player();
        // The word "none" is matched exactly, including case, and becomes a null sample. The
        // gender is still worked out from the text: "none" and the default "Model" do not contain
        // "Male", so both give 0.
        MainScene.Build(new MainSceneOptions { Sample = sample == "none" ? null : sample, SampleGender = SampleGender(sample) });
        Log.Info("Vexel started");
        ExitAfterFrames.AddIfAsked(screenshotPath, frames);
        window.Run(player);
        // Comes after the loop has returned but before the window is disposed, because the using
        // declaration releases it at the end of the method.
        AndroidNativeInterface.CloseChannel();
        return 0;
    }
}
