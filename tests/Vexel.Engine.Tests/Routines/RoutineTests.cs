/*
 * Checks when routines run relative to frames, rendering and time, and what ends them early. Test
 * routines append entries to a shared log, mostly tagged with the frame number, and the tests
 * compare that log after driving frames with Player.Step. Because frame numbers are compared
 * literally, adding or removing a step in a test shifts the later expected values.
 */
using System.Collections;
using Vexel.Engine.Routines;
using Vexel.Engine.Runtime;
using Vexel.Engine.Scene;
using Vexel.Engine.Tests.Support;

namespace Vexel.Engine.Tests.Routines;

public class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour;

    private readonly Host _host;
    private readonly List<string> _log = [];

    public RoutineTests() => _host = new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Logs once on start and once after each wait, so entry "i@f" means wait number i ended in
    /// frame f.
    /// </summary>
    private IEnumerator Body(params object?[] waits)
    {
        _log.Add($"start@{Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _log.Add($"{i}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void RunsToFirstYieldAtOnceThenOneStepPerFrame()
    {
        var r = _host.StartRoutine(Body(null, null));
        Assert.Equal(new[] { "start@0" }, _log);
        Player.Step();
        Player.Step();
        Assert.Equal(new[] { "start@0", "0@1", "1@2" }, _log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitForSecondsUsesScaledTime()
    {
        _host.StartRoutine(Body(new WaitForSeconds(0.5f)));
        // At 1/60 s a frame, 0.5 s takes 30 frames: after 29 only the start entry exists, and the
        // wait ends in frame 30 of the 31 stepped.
        Player.Step(29, 1f / 60f);
        Assert.Single(_log);
        Player.Step(2, 1f / 60f);
        Assert.Equal("0@30", _log[1]);

        _log.Clear();
        Time.TimeScale = 0f;
        var scaled = _host.StartRoutine(Body(new WaitForSeconds(0.1f)));
        var realtime = _host.StartRoutine(Body(new WaitForSecondsRealtime(0.1f)));
        // Ten steps of 0.05 s give 0.5 s of real time, well past 0.1 s, while a time scale of 0
        // adds nothing to the scaled wait.
        Player.Step(10, 0.05f);
        Assert.False(scaled.IsDone); // scaled time is frozen
        Assert.True(realtime.IsDone);
        Time.TimeScale = 1f;
        Player.Step(3, 0.05f);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void EndOfFrameRunsAfterRenderAndConditionsWait()
    {
        var order = new List<string>();
        Player.RenderStage += () => order.Add("render");
        _host.StartRoutine(EndOfFrame(order));
        Player.Step();
        Assert.Equal(new[] { "render", "eof" }, order);

        bool flag = false;
        _host.StartRoutine(Body(new WaitUntil(() => flag), new WaitWhile(() => flag)));
        // With the flag still false, three frames bring no progress. Each flip of the flag then
        // releases just one of the two waits, so the log grows by one entry per step.
        Player.Step(3);
        Assert.Single(_log);
        flag = true;
        Player.Step();
        Assert.Equal(2, _log.Count);
        flag = false;
        Player.Step();
        Assert.Equal(3, _log.Count);
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        yield return WaitForEndOfFrame.Instance;
        order.Add("eof");
    }

    [Fact]
    public void NestedRoutinesAndWaitingOnAHandle()
    {
        _host.StartRoutine(Outer());
        Player.Step(5);
        Assert.Equal(new[] { "outer", "inner", "inner done@2", "outer done@2" }, _log);

        _log.Clear();
        var first = _host.StartRoutine(Body(null, null, null));
        _host.StartRoutine(WaitFor(first));
        Player.Step(4);
        // The handle's routine starts in frame 5 and needs three resumes, ending in frame 8. Four
        // steps lead to frame 9, hence the minus one.
        int end = Time.FrameCount - 1;
        Assert.Equal(new[] { $"2@{end}", $"waited@{end}" }, _log.TakeLast(2)); // resumes in the frame the handle ends
    }

    private IEnumerator Outer()
    {
        _log.Add("outer");
        // Yielding an enumerator runs it as a nested routine: its first part runs at once, and the
        // outer one goes on in the frame the inner one ends.
        yield return Inner();
        _log.Add($"outer done@{Time.FrameCount}");
    }

    private IEnumerator Inner()
    {
        _log.Add("inner");
        yield return null;
        yield return null;
        _log.Add($"inner done@{Time.FrameCount}");
    }

    private IEnumerator WaitFor(Routine r)
    {
        yield return r;
        _log.Add($"waited@{Time.FrameCount}");
    }

    [Fact]
    public void StoppingOneAllAndByDestroyOrDeactivation()
    {
        var a = _host.StartRoutine(Body(null, null, null));
        var b = _host.StartRoutine(Outer());
        _host.StopRoutine(a);
        // Three steps also let the second routine finish, since it needs only two, so none of its
        // entries leak into the log after the clear.
        Player.Step(3);
        Assert.True(a.IsDone);
        Assert.DoesNotContain(_log, l => l.StartsWith("0@"));

        _log.Clear();
        _host.StartRoutine(Outer());
        _host.StopAllRoutines();
        Player.Step(3);
        Assert.Equal(new[] { "outer", "inner" }, _log);

        _log.Clear();
        var c = _host.StartRoutine(Outer());
        // Deactivation ends the routine for good rather than pausing it, and an inactive host
        // refuses new routines with an exception.
        _host.SceneObject.SetActive(false);
        Player.Step(3);
        Assert.True(c.IsDone);
        Assert.Equal(new[] { "outer", "inner" }, _log);
        Assert.Throws<InvalidOperationException>(() => _host.StartRoutine(Outer()));

        _host.SceneObject.SetActive(true);
        _log.Clear();
        var d = _host.StartRoutine(Body(null, null));
        EngineObject.DestroyImmediate(_host.SceneObject);
        Player.Step(3);
        Assert.True(d.IsDone);
        // Three earlier blocks of three steps put this start in frame 9. No later entry may
        // follow, because destroying the host ended the routine.
        Assert.Equal(new[] { "start@9" }, _log);
        _ = b;
    }

    [Fact]
    public void FailingRoutineIsLoggedAndEnds()
    {
        var r = _host.StartRoutine(Failing());
        Player.Step(2);
        Assert.True(r.IsDone);
        Assert.Contains(LogCapture.Lines, l => l.Message.StartsWith("Routine on 'host' failed"));
    }

    private static IEnumerator Failing()
    {
        // Yielding first makes the exception surface inside Player.Step, not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("bad");
    }
}
