using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.UI;

namespace Vexel.App.Dialogs;

/// <summary>
/// Cycles through a list of sprites at a fixed rate, in unscaled time; <see cref="Sprite"/> is the frame to show.
/// It draws nothing itself: a UI image mirrors it. Main thread.
/// </summary>
public sealed class SpriteFrameAnimation : Behaviour
{
    public List<Sprite> mFrames = [];
    public float mFramesPerSecond = 12f;

    private float _time;

    /// <summary>The current frame, or null without frames.</summary>
    public Sprite? Sprite => mFrames.Count == 0 ? null : mFrames[FrameIndex];

    public int FrameIndex => mFrames.Count == 0 ? 0 : (int)(_time * mFramesPerSecond) % mFrames.Count;

    protected override void Update()
    {
        _time += Time.UnscaledDeltaTime;
        // Keep the clock small so float precision never freezes the cycle.
        float period = mFramesPerSecond > 0 && mFrames.Count > 0 ? mFrames.Count / mFramesPerSecond : 0f;
        if (period > 0 && _time >= period) _time %= period;
    }
}
