/*
 * Runs an animator on a small Model/Reference/Hips hierarchy and checks which values its clips
 * write after a given number of frames. The constructor builds three clips whose linear or
 * constant curves make the expected values easy to work out, and one controller that plays them.
 * Tests add the animator, advance time with `Player.Step` and read the transforms and the dial.
 * The frame in which a state starts shows its time 0, so three steps of 0.25 s reach 0.5 s of the
 * clip, not 0.75 s. Only the last test samples a clip without an animator.
 */
using System.Numerics;
using Vexel.Engine.Animation;
using Vexel.Engine.Logging;
using Vexel.Engine.Mathematics;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Animation;

public class AnimatorTests : EngineTest
{
    /// <summary>
    /// Gives the clips a plain float field on a component to drive, besides the transform
    /// properties.
    /// </summary>
    private sealed class Dial : Behaviour
    {
        public float Level;
    }

    /// <summary>
    /// The animator sits on `_model`, and curve paths are relative to it: "Reference/Hips" leaves
    /// out the model's own name.
    /// </summary>
    private readonly SceneObject _model;
    private readonly Transform _reference, _hips;
    private readonly Dial _dial;
    private readonly AnimationClip _walk, _wave, _up;
    private readonly AnimatorController _controller;

    public AnimatorTests()
    {
        _model = new SceneObject("Model");
        _reference = new SceneObject("Reference", _model.Transform).Transform;
        _hips = new SceneObject("Hips", _reference).Transform;
        _dial = _hips.SceneObject.AddComponent<Dial>();

        // Walk: over 2 s the hips rise from 0 to 2 and turn from 0 to 90 degrees about y.
        _walk = new AnimationClip("Walk");
        _walk.SetCurve("Reference/Hips", typeof(Transform), "localPosition.y", AnimationCurve.Linear(0, 0, 2, 2));
        _walk.SetCurve("Reference/Hips", typeof(Transform), "localEulerAngles.y", AnimationCurve.Linear(0, 0, 2, 90));
        // Wave: over 1 s the reference widens from 1 to 3 and the dial turns from 0 to 10.
        _wave = new AnimationClip("Wave");
        _wave.SetCurve("Reference", typeof(Transform), "localScale.x", AnimationCurve.Linear(0, 1, 1, 3));
        _wave.SetCurve("Reference/Hips", typeof(Dial), "Level", AnimationCurve.Linear(0, 0, 1, 10));
        _up = new AnimationClip("Up");
        // Constant at 10, far from anything Walk produces in these tests, so a reading of 10 can
        // only come from this clip.
        _up.SetCurve("Reference/Hips", typeof(Transform), "localPosition.y", AnimationCurve.Constant(0, 1, 10));

        _controller = new AnimatorController("Body");
        // Walk is added first and is the state that plays when no test calls `Play`.
        _controller.AddState("Walk", _walk, loop: true);
        // At speed 2 the 1 s clip is over after 0.5 s of frame time.
        _controller.AddState("Wave", _wave, loop: false, speed: 2f);
        _controller.AddState("Up", _up, loop: true);
    }

    private Animator AddAnimator(RuntimeAnimatorController? controller)
    {
        var a = _model.AddComponent<Animator>();
        a.RuntimeAnimatorController = controller;
        return a;
    }

    /// <summary>
    /// Compares the angle between the rotations instead of Euler triples, because different triples
    /// can describe the same rotation.
    /// </summary>
    private static void RotationIs(Vector3 euler, Transform t) =>
        Assert.True(Quat.Angle(Quat.Euler(euler), t.LocalRotation) < 1e-2f, $"rotation {t.LocalEulerAngles}, expected {euler}");

    [Fact]
    public void PlaysTheDefaultStateAndLoops()
    {
        var animator = AddAnimator(_controller);
        Player.Step(0.25f); // the first evaluation shows the start
        Assert.Equal(0f, _hips.LocalPosition.Y, 5);
        // Three steps after the start give 0.75 s: the height is 0.75 and the turn 0.75 / 2 * 90 =
        // 33.75 degrees.
        Player.Step(3, 0.25f);
        Assert.Equal(0.75f, _hips.LocalPosition.Y, 4);
        RotationIs(new Vector3(0, 33.75f, 0), _hips);
        Player.Step(6, 0.25f); // 2.25 s: wrapped to 0.25 s
        Assert.Equal(0.25f, _hips.LocalPosition.Y, 4);
        RotationIs(new Vector3(0, 11.25f, 0), _hips);

        var info = animator.GetCurrentAnimatorStateInfo();
        Assert.True(info.IsName("Walk"));
        // Normalised time goes on counting across loops: 2.25 s / 2 s = 1.125, although the pose
        // has wrapped to 0.25 s.
        Assert.Equal(1.125f, info.NormalizedTime, 4);
        Assert.Equal(2f, info.Length);
    }

    [Fact]
    public void PlayedStateRunsWithItsSpeedAndHoldsItsEnd()
    {
        var animator = AddAnimator(_controller);
        Player.Step();
        animator.Play("Wave");
        Player.Step(0.25f); // played in this frame: the start
        Assert.Equal(1f, _reference.LocalScale.X, 5);
        Assert.Equal(0f, _dial.Level, 5);
        Player.Step(0.25f); // 0.25 s at speed 2 = 0.5 s of the clip
        Assert.Equal(2f, _reference.LocalScale.X, 4);
        Assert.Equal(5f, _dial.Level, 4);
        animator.Speed = 0.5f;
        // Animator speed and state speed multiply: 0.25 s * 0.5 * 2 adds 0.25 s to the 0.5 s
        // already played, so the dial reads 7.5.
        Player.Step(0.25f); // +0.25 s
        Assert.Equal(7.5f, _dial.Level, 4);
        // Another 1 s of clip time runs past the end; Wave does not loop, so its last values stay.
        Player.Step(4, 0.25f);
        Assert.Equal(3f, _reference.LocalScale.X, 4);
        Assert.Equal(10f, _dial.Level, 4);
        Assert.True(animator.GetCurrentAnimatorStateInfo().NormalizedTime >= 1f);

        animator.Play("Wave"); // playing it again starts it over
        Player.Step(0.1f);
        Assert.Equal(0f, _dial.Level, 5);
    }

    [Fact]
    public void UnknownStateWarnsAndKeepsPlaying()
    {
        var animator = AddAnimator(_controller);
        Player.Step(3, 0.25f);
        animator.Play("Nope");
        Assert.True(LogCapture.Contains("Animator on 'Model': state 'Nope' does not exist in controller 'Body'; keeps playing 'Walk'.", LogLevel.Warning));
        Player.Step(2, 0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Walk"));
        // Three steps reach 0.5 s and two more 1 s, so the refused `Play` neither restarted nor
        // paused Walk.
        Assert.Equal(1f, _hips.LocalPosition.Y, 4);
    }

    [Fact]
    public void ControllerIsExchangedAtRunTime()
    {
        var animator = AddAnimator(_controller);
        Player.Step(3, 0.25f);
        Assert.Equal(0.5f, _hips.LocalPosition.Y, 4);

        // A controller of its own: state "Act" moves the animated root itself.
        var nod = new AnimationClip("Nod");
        // The empty path addresses the object that carries the animator.
        nod.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0, 0, 1, 4));
        var other = new AnimatorController("Other");
        // Idle comes first and has no clip, so the movement checked below must come from the
        // explicit `Play("Act")`.
        other.AddState("Idle", null);
        other.AddState("Act", nod);
        animator.RuntimeAnimatorController = other;
        animator.Play("Act");
        Player.Step(3, 0.25f);
        Assert.Equal(2f, _model.Transform.LocalPosition.X, 4);
        // The hips keep the last value Walk wrote; exchanging the controller does not put them
        // back.
        Assert.Equal(0.5f, _hips.LocalPosition.Y, 4); // no longer walking
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Act"));

        // Exchanged without Play: the new controller's default state.
        animator.RuntimeAnimatorController = _controller;
        Player.Step(0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Walk"));
        // Walk begins anew at time 0 and does not resume at the 0.5 s it had reached before the
        // exchange.
        Assert.Equal(0f, _hips.LocalPosition.Y, 4);

        // No controller: nothing moves.
        animator.RuntimeAnimatorController = null;
        Player.Step(0.25f);
        Assert.Equal(0f, _hips.LocalPosition.Y, 4);
        Assert.Equal("", animator.GetCurrentAnimatorStateInfo().Name);
    }

    [Fact]
    public void OverrideControllerReplacesClipsOfTheBaseStates()
    {
        var animator = AddAnimator(_controller);
        // The override keeps the base controller's states, so Walk can still be played, but with
        // the clip `_up`. That gives 10 even in the first frame, where `_walk` would give 0.
        var action = new AnimatorOverrideController(_controller) { ["Walk"] = _up };
        animator.RuntimeAnimatorController = action;
        animator.Play("Walk");
        Player.Step(0.25f);
        Assert.Equal(10f, _hips.LocalPosition.Y, 4);
        Assert.Contains(_up, action.AnimationClips);
        Assert.DoesNotContain(_walk, action.AnimationClips);
    }

    [Fact]
    public void CrossFadeBlendsIntoTheNewState()
    {
        var animator = AddAnimator(_controller);
        Player.Step(3, 0.25f); // Walk at 0.5 s: y = 0.5
        animator.CrossFadeInFixedTime("Up", 1f);
        Player.Step(0.25f); // the fade starts in this frame: all Walk
        // Walk's clock also stands still in the frame that starts the fade: it remains at 0.5 s
        // here and reaches 1 s with the next two steps.
        Assert.Equal(0.5f, _hips.LocalPosition.Y, 4);
        Assert.True(animator.IsInTransition);
        Player.Step(2, 0.25f); // half way: Walk at 1 s gives 1, Up gives 10
        // After 0.5 s of the 1 s fade both weights are one half: 0.5 * 1 + 0.5 * 10 = 5.5.
        Assert.Equal(5.5f, _hips.LocalPosition.Y, 3);
        Player.Step(2, 0.25f);
        Assert.Equal(10f, _hips.LocalPosition.Y, 4);
        Assert.False(animator.IsInTransition);
        Assert.True(animator.GetCurrentAnimatorStateInfo().IsName("Up"));
    }

    [Fact]
    public void DisabledAnimatorHoldsAndInstancesAnimateTheirOwnChildren()
    {
        var animator = AddAnimator(_controller);
        Player.Step(3, 0.25f);
        animator.Enabled = false;
        // No clip time passes while the animator is disabled, so after enabling it goes on from
        // 0.5 s and two steps bring it to 1 s.
        Player.Step(2, 0.25f);
        Assert.Equal(0.5f, _hips.LocalPosition.Y, 4);
        animator.Enabled = true;
        Player.Step(2, 0.25f);
        Assert.Equal(1f, _hips.LocalPosition.Y, 4);

        var copy = EngineObject.Instantiate(_model);
        var copyHips = copy.Transform.Find("Reference/Hips")!;
        // The copy shares the controller asset but has its own playback time and its own bones.
        Assert.Same(_controller, copy.GetComponent<Animator>()!.RuntimeAnimatorController);
        Player.Step(3, 0.25f); // the copy starts at its default state; the original goes on
        Assert.Equal(0.5f, copyHips.LocalPosition.Y, 4);
        // The original was at 1 s and has advanced by three full steps, whereas the copy spent its
        // first step on time 0.
        Assert.Equal(1.75f, _hips.LocalPosition.Y, 4);
    }

    [Fact]
    public void MissingPathsWarnOnceAndTheRestStillPlays()
    {
        var clip = new AnimationClip("Partial");
        clip.SetCurve("Reference/NoSuchBone", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 0, 1, 1));
        clip.SetCurve("Reference/Hips", typeof(Transform), "localPosition.z", AnimationCurve.Linear(0, 0, 1, 1));
        var c = new AnimatorController();
        c.AddState("P", clip, loop: true);
        AddAnimator(c);
        Player.Step(3, 0.25f);
        Assert.Equal(0.5f, _hips.LocalPosition.Z, 4);
        // Three frames were evaluated, yet the missing path is logged a single time, and the curve
        // on the hips still plays.
        Assert.Single(LogCapture.Lines, l => l.Message == "Animation clip 'Partial': no object at path 'Reference/NoSuchBone' below 'Model'.");
        // An unsupported property name is refused when the curve is set, not at playback; the
        // transform curves here use "localPosition".
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", typeof(Transform), "position.x", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void ClipSamplesDirectly()
    {
        // Writes the pose at once, with no animator and no frame step: 1 s is half of Walk, so
        // height 1 and 45 degrees.
        _walk.SampleAnimation(_model, 1f);
        Assert.Equal(1f, _hips.LocalPosition.Y, 5);
        RotationIs(new Vector3(0, 45, 0), _hips);
        Assert.Equal(2f, _walk.Length);
    }
}
