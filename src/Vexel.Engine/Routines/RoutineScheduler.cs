/*
 * Runs routine bodies: Step advances one to its next yield, turns the yielded value into a wait
 * kind and queues the routine in the frame list or the end-of-frame list. Behaviour.StartRoutine
 * triggers the first step; after that Player calls ResumeFrameWaits and ResumeEndOfFrame once each
 * per frame. A stopped routine stays in its list until the next pass drops it.
 */
using System.Collections;
using Vexel.Engine.Logging;
using Vexel.Engine.Runtime;

namespace Vexel.Engine.Routines;

/// <summary>Resumes routines at their points of the frame. Main thread only; allocates nothing per frame once warm.</summary>
internal static class RoutineScheduler
{
    /// <summary>
    /// Each list swaps with its partner before a pass, so routines that wait again are added to one
    /// while the other is walked and then cleared.
    /// </summary>
    private static List<Routine> _waiting = [];
    private static List<Routine> _waitingNext = [];
    private static List<Routine> _endOfFrame = [];
    private static List<Routine> _endOfFrameNext = [];

    public static void Reset()
    {
        _waiting.Clear(); _waitingNext.Clear(); _endOfFrame.Clear(); _endOfFrameNext.Clear();
    }

    /// <summary>
    /// Counts stopped routines too, until a pass drops their entries.
    /// </summary>
    public static int ActiveCount => _waiting.Count + _endOfFrame.Count;

    public static void Start(Routine r) => Step(r);

    /// <summary>After Update: routines waiting a frame, seconds, a condition or another routine.</summary>
    public static void ResumeFrameWaits()
    {
        (_waiting, _waitingNext) = (_waitingNext, _waiting);
        // _waitingNext now holds the routines to check; new waits go to _waiting.
        var list = _waitingNext;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.Queued = false;
            if (r.IsDone) continue;
            if (IsReady(r)) Step(r);
            else Enqueue(r);
        }
        list.Clear();
    }

    /// <summary>After the cameras rendered.</summary>
    public static void ResumeEndOfFrame()
    {
        (_endOfFrame, _endOfFrameNext) = (_endOfFrameNext, _endOfFrame);
        var list = _endOfFrameNext;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            r.Queued = false;
            if (!r.IsDone) Step(r);
        }
        list.Clear();
    }

    private static bool IsReady(Routine r)
    {
        if (Time.FrameCount < r.ReadyFrame) return false;
        return r.Kind switch
        {
            WaitKind.Seconds => Time.TimeSinceStart >= r.ResumeAt,
            WaitKind.Realtime => Time.RealtimeSinceStartup >= r.ResumeAt,
            WaitKind.Condition => !SafeKeepWaiting(r),
            WaitKind.Routine => r.WaitingFor!.IsDone,
            _ => true,
        };
    }

    private static bool SafeKeepWaiting(Routine r)
    {
        try { return r.Condition!.KeepWaiting; }
        catch (Exception e)
        {
            Log.Error($"Routine wait condition on '{r.Owner.Name}' failed: {e}");
            r.Stop();
            // Still waiting makes IsReady false, so the stopped routine is not stepped; it is
            // queued once more and the IsDone check drops it next pass.
            return true;
        }
    }

    private static void Enqueue(Routine r)
    {
        if (r.Queued) return;
        r.Queued = true;
        if (r.Kind == WaitKind.EndOfFrame) _endOfFrame.Add(r);
        else _waiting.Add(r);
    }

    private static void Step(Routine r)
    {
        if (r.IsDone) return;
        bool more;
        // A body that throws counts as ended, so the other routines in the pass still get their
        // turn.
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"Routine on '{(r.Owner.IsAlive ? r.Owner.Name : "(destroyed)")}' failed: {e}");
            more = false;
        }
        if (r.IsDone) return; // stopped from inside its own body
        if (!more)
        {
            Finish(r);
            return;
        }
        // A routine that yields during Update in frame 10 gets 11 here, so the check later in
        // frame 10 leaves it waiting.
        r.ReadyFrame = Time.FrameCount + 1;
        r.WaitingFor = null;
        r.Condition = null;
        switch (r.Body.Current)
        {
            case null:
                r.Kind = WaitKind.Frame;
                break;
            // At time 2.0 a wait of 0.5 resumes in the first frame whose time is at least 2.5;
            // zero or negative seconds still wait for the next frame.
            case WaitForSeconds s:
                r.Kind = WaitKind.Seconds;
                r.ResumeAt = Time.TimeSinceStart + s.Seconds;
                break;
            case WaitForSecondsRealtime s:
                r.Kind = WaitKind.Realtime;
                r.ResumeAt = Time.RealtimeSinceStartup + s.Seconds;
                break;
            // ResumeEndOfFrame ignores ReadyFrame: a yield made in Update resumes this frame, one
            // made during that pass resumes in the next.
            case WaitForEndOfFrame:
                r.Kind = WaitKind.EndOfFrame;
                r.ReadyFrame = 0;
                break;
            case Routine other:
                r.Kind = WaitKind.Routine;
                r.WaitingFor = other;
                if (other.IsDone) r.ReadyFrame = Time.FrameCount + 1;
                break;
            case IEnumerator nested:
                // The child shares the owner and joins its list, so StopAllRoutines reaches it as
                // well.
                var child = new Routine(r.Owner, nested) { Parent = r };
                r.Owner.Routines.Add(child);
                r.Kind = WaitKind.Routine;
                r.WaitingFor = child;
                Step(child);
                // The child's first step may have stopped this routine, which must then not be
                // queued again.
                if (r.IsDone) return;
                // Zero marks a child that ended in its first step, such as an empty enumerator; a
                // yielded Routine that was already done keeps the next frame instead.
                if (child.IsDone) r.ReadyFrame = 0;
                break;
            case IRoutineWait wait:
                r.Kind = WaitKind.Condition;
                r.Condition = wait;
                break;
            default:
                r.Kind = WaitKind.Frame;
                break;
        }
        // A nested routine that ended at once lets its parent go on in the same step.
        if (r.Kind == WaitKind.Routine && r.WaitingFor!.IsDone && r.ReadyFrame == 0)
        {
            Step(r);
            return;
        }
        Enqueue(r);
    }

    private static void Finish(Routine r)
    {
        r.IsDone = true;
        r.Owner.Routines.Remove(r);
        var parent = r.Parent;
        // A parent still inside its own Step is not queued yet; there the nested case sees the
        // finished child itself.
        if (parent != null && !parent.IsDone && parent.WaitingFor == r && parent.Queued)
        {
            // The parent resumes as soon as its nested routine ends, in the same frame.
            parent.ReadyFrame = 0;
        }
    }
}
