using System.CommandLine;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;

namespace Vexel.App.Commands;

/// <summary>`vexel run`: the program's main job.</summary>
internal static class RunCommand
{
    public static Command Create()
    {
        var frames = new Option<int>("--frames") { Description = "Stop after this many frames (0 runs until closed)." };
        var cmd = new Command("run", "Open the consultation view.") { frames };
        cmd.SetAction(parse =>
        {
            Application.TargetFrameRate = 60;
            Application.KeepScreenAwake = true;
            var player = new Player();
            int limit = parse.GetValue(frames);
            Log.Info("Vexel started");
            for (int i = 0; limit == 0 || i < limit; i++)
            {
                player.Tick();
                if (Application.IsQuitting) break;
                Thread.Sleep(1000 / Application.TargetFrameRate);
            }
            return 0;
        });
        return cmd;
    }
}
