/*
 * Plays short clips on a panel and checks the animated values, the playing state and the Finished
 * event at chosen times. The constructor builds a panel with an "Arrow" child and registers two
 * clips; each test then calls Play and advances time with Player.Step. Finished clip names collect
 * in _finished, which shows both that a clip ended and how often.
 */
using System.Numerics;
using Vexel.Engine.Logging;

namespace Vexel.Engine.Tests.UI;

using Vexel.Engine.UI;

public class UiAnimationTests : UiTest
{
    private readonly RectTransform _panel;
    private readonly UiAnimation _anim;
    private readonly List<string> _finished = [];

    public UiAnimationTests()
    {
        _panel = UiFactory.CreatePanel(Root, "Panel").RectTransform;
        UiFactory.CreateObject("Arrow", _panel.Transform);
        _anim = _panel.SceneObject.AddComponent<UiAnimation>();
        // Curve arguments run start time, start value, end time, end value: Y goes from -150 to 0
        // over 0.3 s.
        _anim.AddClip(new UiAnimationClip("In")
            .Add(UiAnimProperty.AnchoredPositionY, UiCurve.Linear(0, -150, 0.3f, 0))
            .Add(UiAnimProperty.Alpha, UiCurve.Linear(0, 0, 0.3f, 1)));
        _anim.AddClip(new UiAnimationClip("Shousuo")
            .Add(UiAnimProperty.ScaleY, UiCurve.EaseInOut(0, 1, 0.2f, 0))
            .Add("Arrow", UiAnimProperty.RotationZ, UiCurve.Linear(0, 0, 0.2f, 90)));
        _anim.Finished.AddListener(_finished.Add);
    }

    [Fact]
    public void PlayAppliesTheFirstFrameAtOnceAndFinishesOnTheLast()
    {
        _anim.Play("In");
        Assert.True(_anim.IsPlaying);
        Assert.Equal(-150f, _panel.AnchoredPosition.Y);
        var group = _panel.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, group.Alpha);

        Player.Step(0.15f);
        // Halfway through the 0.3 s clip: -150 * (1 - 0.15 / 0.3) = -75.
        Assert.Equal(-75f, _panel.AnchoredPosition.Y, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Empty(_finished);

        // Total time is now 0.35 s, past the end, so the values must rest exactly on the last key.
        Player.Step(0.2f);
        Assert.False(_anim.IsPlaying);
        Assert.Equal(0f, _panel.AnchoredPosition.Y);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(new[] { "In" }, _finished);

        Player.Step(5);
        Assert.Single(_finished);
    }

    [Fact]
    public void TracksReachChildrenByPath()
    {
        _anim.Play("Shousuo");
        Player.Step(0.1f);
        Assert.Equal(0.5f, _panel.Transform.LocalScale.Y, 3);
        Player.Step(0.2f);
        Assert.Equal(0f, _panel.Transform.LocalScale.Y);
        // The track named "Arrow" turns the child, while the track without a path scales the panel
        // itself.
        Assert.Equal(90f, _panel.Transform.Find("Arrow")!.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void PlayingAnotherClipReplacesTheRunningOne()
    {
        _anim.Play("In");
        Player.Step(0.1f);
        _anim.Play("Shousuo");
        Assert.True(_anim.IsPlayingClip("Shousuo"));
        // Long enough for either clip to end, so the absence of "In" shows that a replaced clip
        // does not report finishing.
        Player.Step(0.5f);
        Assert.Equal(new[] { "Shousuo" }, _finished);
    }

    [Fact]
    public void PlayedWhileHiddenItStartsWhenShown()
    {
        _panel.SceneObject.SetActive(false);
        _anim.Play("In");
        Assert.False(_anim.IsPlaying);
        _panel.SceneObject.SetActive(true);
        Assert.True(_anim.IsPlayingClip("In"));
        // No step has run since the panel was shown, so activation itself must apply the first
        // frame.
        Assert.Equal(-150f, _panel.AnchoredPosition.Y);
    }

    [Fact]
    public void AnUnknownClipIsReported()
    {
        _anim.Play("Zhankai");
        Assert.False(_anim.IsPlaying);
        Assert.Contains(LogCapture.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Zhankai"));
    }
}
