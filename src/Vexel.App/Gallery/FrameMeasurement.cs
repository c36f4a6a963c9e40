/*
 * Runs a gallery scene in a real window for a warm-up and then a set number of recorded frames,
 * and prints mean, median and 95th percentile times with allocation figures. Stage handlers store
 * timestamps and byte counters in locals, which the frame loop reads once RunFrame returns.
 * Subtracting neighbouring marks gives each part's cost, so the result depends on the marks firing
 * in order: tick start, pre-render, UI work, skinning, render. Draw submission times come from the
 * window's backend instead.
 */
using System.Diagnostics;
using System.Globalization;
using Vexel.Engine.Raylib;
using Vexel.Engine.Rendering;
using Vexel.Engine.Runtime;

namespace Vexel.App.Gallery;

/// <summary>
/// Times the parts of real window frames with Stopwatch marks on the player's stages: update (dispatcher, input and
/// UI events, Start, Update, routines, LateUpdate), UI rebuild (layout, draw lists, glyph uploads), skinning, the
/// cameras' draw submission and the UI painting submission, plus the whole frame with present. Frames are not
/// throttled, so the frame rate is what the GPU side allows.
/// </summary>
internal static class FrameMeasurement
{
    /// <summary>
    /// These frames run in full but are skipped by the loop, which keeps start-up costs out of the
    /// figures.
    /// </summary>
    private const int WarmUp = 120;

    /// <summary>
    /// Needs at least one frame, because Average throws on an empty array.
    /// </summary>
    public static int Run(GalleryScene scene, int frames, int width, int height)
    {
        Application.TargetFrameRate = 1_000_000;
        using var window = VexelWindow.Open(new WindowOptions { Width = width, Height = height, Title = $"Vexel gallery - {scene.Name} (measuring)" });
        var player = new Player();
        window.AttachInput(player);
        // The handlers below capture these locals and overwrite them each frame, so the loop must
        // read them before the next RunFrame.
        long preRender = 0, skinStart = 0, skinEnd = 0, renderEnd = 0, tickStart = 0, tickEnd = 0;
        long aTick = 0, aPre = 0, aSkin = 0, aSkinEnd = 0, aRender = 0;
        var bytes = new long[5];
        // This mark runs before the UI system's own pre-render work, which hooks itself up when the scene's canvas is enabled.
        player.PreRenderStage += () =>
        {
            preRender = Stopwatch.GetTimestamp();
            aPre = GC.GetAllocatedBytesForCurrentThread();
        };
        // Must stay between the two PreRenderStage subscriptions: handlers run in subscription
        // order, so the UI's hook lands between the marks and its work counts as UI rebuild.
        scene.Build();
        player.PreRenderStage += () =>
        {
            aSkin = GC.GetAllocatedBytesForCurrentThread();
            skinStart = Stopwatch.GetTimestamp();
            RenderPipeline.SkinActiveRenderers();
            skinEnd = Stopwatch.GetTimestamp();
            aSkinEnd = GC.GetAllocatedBytesForCurrentThread();
        };
        player.RenderStage += () =>
        {
            // Unlike the other counters, aRender holds a finished difference, not a raw reading.
            long a = GC.GetAllocatedBytesForCurrentThread();
            RenderBackend.Current.RenderFrame();
            renderEnd = Stopwatch.GetTimestamp();
            aRender = GC.GetAllocatedBytesForCurrentThread() - a;
        };

        var update = new double[frames];
        var ui = new double[frames];
        var skin = new double[frames];
        var cameras = new double[frames];
        var cameraCalls = new double[frames];
        var paint = new double[frames];
        var paintCalls = new double[frames];
        var cpu = new double[frames];
        var whole = new double[frames];
        long allocated = 0;
        var clock = Stopwatch.StartNew();
        // Milliseconds per Stopwatch tick: at a frequency of 10,000,000 this is 0.0001, so 25,000
        // ticks become 2.5 ms.
        double ms = 1000.0 / Stopwatch.Frequency;
        for (int i = 0; i < WarmUp + frames; i++)
        {
            // Restarts at the first recorded frame, so the frame rate divides recorded frames by
            // their own time only.
            if (i == WarmUp) clock.Restart();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long f0 = Stopwatch.GetTimestamp();
            window.RunFrame(() =>
            {
                tickStart = Stopwatch.GetTimestamp();
                aTick = GC.GetAllocatedBytesForCurrentThread();
                player.Tick();
                tickEnd = Stopwatch.GetTimestamp();
            });
            long f1 = Stopwatch.GetTimestamp();
            if (i < WarmUp) continue;
            int k = i - WarmUp;
            // Spans the whole RunFrame call, including what happens outside the tick, so the four
            // parts in bytes need not add up to it.
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            bytes[0] += aPre - aTick;
            bytes[1] += aSkin - aPre;
            bytes[2] += aSkinEnd - aSkin;
            bytes[3] += aRender;
            update[k] = (preRender - tickStart) * ms;
            ui[k] = (skinStart - preRender) * ms;
            skin[k] = (skinEnd - skinStart) * ms;
            // The backend reports its last frame, so these values are read before another frame
            // replaces them.
            cameras[k] = window.Backend.LastCameraTicks * ms;
            cameraCalls[k] = window.Backend.LastCameraDrawCallTicks * ms;
            paint[k] = window.Backend.LastUiTicks * ms;
            paintCalls[k] = window.Backend.LastUiDrawCallTicks * ms;
            cpu[k] = (tickEnd - tickStart) * ms;
            whole[k] = (f1 - f0) * ms;
            _ = renderEnd;
        }
        double seconds = clock.Elapsed.TotalSeconds;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"Scene '{scene.Name}' at {Screen.Width}x{Screen.Height}, {frames} frames after {WarmUp} warm-up frames, not throttled."));
        if (scene is AllScene all)
            Console.WriteLine(string.Create(inv, $"Skinned vertices {all.Head!.SharedMesh!.VertexCount}, UI graphics {all.CountGraphics()}, face textures {all.TextureSize} px, UI draw calls {window.Backend.UiDrawCalls}."));
        Console.WriteLine("part                         mean ms  median ms  p95 ms");
        void Row(string name, double[] v)
        {
            // Sorts a copy, leaving the frame order intact. With 250 frames the median is index
            // 125 and the 95th percentile index 237 (237.5 cut down).
            var sorted = v.OrderBy(x => x).ToArray();
            Console.WriteLine(string.Create(inv, $"{name,-28} {v.Average(),7:0.000}  {sorted[sorted.Length / 2],9:0.000}  {sorted[(int)(sorted.Length * 0.95)],6:0.000}"));
        }
        Row("update", update);
        Row("UI rebuild", ui);
        Row("skinning", skin);
        Row("draw submission (cameras)", cameras);
        Row("  of it inside draw calls", cameraCalls);
        Row("UI painting submission", paint);
        Row("  of it inside draw calls", paintCalls);
        Row("CPU frame (player tick)", cpu);
        var engine = new double[frames];
        // Subtracted frame by frame, because medians and percentiles of separate parts cannot be
        // subtracted from each other. A 4 ms tick with 1.5 and 0.5 ms in draw calls leaves 2 ms.
        for (int k = 0; k < frames; k++) engine[k] = cpu[k] - cameraCalls[k] - paintCalls[k];
        Row("CPU frame outside draw calls", engine);
        Row("frame with present", whole);
        Console.WriteLine(string.Create(inv, $"frames per second: {frames / seconds:0.0}"));
        Console.WriteLine(string.Create(inv, $"allocated per frame (main thread): {allocated / (double)frames:0} bytes; update {bytes[0] / (double)frames:0}, UI rebuild {bytes[1] / (double)frames:0}, skinning {bytes[2] / (double)frames:0}, render {bytes[3] / (double)frames:0}"));
        return 0;
    }
}
