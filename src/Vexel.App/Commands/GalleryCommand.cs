/*
 * Defines the gallery subcommand, which resolves a scene name and then takes one of two paths: a
 * frame measurement when a positive count is given, otherwise a normal window run. Argument errors
 * return 2 before a window is opened. The normal run opens the window, creates the player and
 * attaches input to it, lets the scene build its objects, and then stays in the window's loop
 * until that ends.
 */
using System.CommandLine;
using Vexel.App.Gallery;
using Vexel.Engine.Logging;
using Vexel.Engine.Raylib;
using Vexel.Engine.Rendering;
using Vexel.Engine.Routines;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;

namespace Vexel.App.Commands;

/// <summary>`vexel gallery NAME`: opens one small scene that shows one piece of the engine, or renders it to a PNG.</summary>
internal static class GalleryCommand
{
    public static Command Create()
    {
        var name = new Argument<string?>("name") { Description = "The scene to show (see --list).", Arity = ArgumentArity.ZeroOrOne };
        var list = new Option<bool>("--list") { Description = "Print the scene names and exit." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Render with the window hidden, save a PNG to this path and exit." };
        var frames = new Option<int>("--frames") { Description = "Frames to run before the screenshot (default 30), or before exiting." };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 800 };
        var measure = new Option<int>("--measure") { Description = "Run this many unthrottled frames (after 120 warm-up frames) and print the CPU time per frame by part." };
        var textureSize = new Option<int>("--texture-size") { Description = "Side of the face textures of the 'all' scene.", DefaultValueFactory = _ => 512 };
        var cmd = new Command("gallery", "Show one piece of the engine in a small scene.") { name, list, screenshot, frames, width, height, measure, textureSize };
        cmd.SetAction(parse =>
        {
            // The list is answered before the name is looked at, so an unknown name together with
            // --list still prints the scenes and returns 0.
            if (parse.GetValue(list))
            {
                foreach (var s in GalleryScene.All) Console.WriteLine($"{s.Name,-14} {s.Description}");
                return 0;
            }
            var sceneName = parse.GetValue(name);
            if (string.IsNullOrEmpty(sceneName))
            {
                Console.Error.WriteLine("vexel gallery: name a scene, or use --list.");
                return 2;
            }
            var scene = GalleryScene.Find(sceneName);
            if (scene == null)
            {
                Console.Error.WriteLine($"vexel gallery: no scene '{sceneName}'. Scenes: {string.Join(", ", GalleryScene.All.Select(s => s.Name))}.");
                return 2;
            }
            // TextureSize can be set only while the object is being created, so the scene that was
            // found is replaced by a new one carrying the option's value. For other scenes the
            // option has no effect.
            if (scene is AllScene) scene = new AllScene { TextureSize = parse.GetValue(textureSize) };
            int measured = parse.GetValue(measure);
            // Measuring takes precedence: --screenshot and --frames are not passed on here. An
            // absent option gives 0 and falls through to the normal run, as a negative count does.
            if (measured > 0) return FrameMeasurement.Run(scene, measured, parse.GetValue(width), parse.GetValue(height));
            return Run(scene, parse.GetValue(screenshot), parse.GetValue(frames), parse.GetValue(width), parse.GetValue(height));
        });
        return cmd;
    }

    private static int Run(GalleryScene scene, string? screenshotPath, int frames, int width, int height)
    {
        Application.TargetFrameRate = 60;
        using var window = VexelWindow.Open(new WindowOptions
        {
            Width = width, Height = height, Title = $"Vexel gallery - {scene.Name}", Hidden = screenshotPath != null,
        });
        var player = new Player();
        window.AttachInput(player);
        scene.Build();
        Log.Info($"Gallery scene '{scene.Name}' opened");
        // With no path and no positive frame count this adds nothing, and the loop runs until
        // something else ends it. With a path and 0 frames it waits 30 frames.
        ExitAfterFrames.AddIfAsked(screenshotPath, frames);
        window.Run(player);
        return 0;
    }
}
