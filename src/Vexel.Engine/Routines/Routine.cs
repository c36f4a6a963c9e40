using System.Collections;
using Vexel.Engine.Scene;

namespace Vexel.Engine.Routines;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal WaitKind Kind;
    internal float ResumeAt;
    internal int ReadyFrame;
    internal IRoutineWait? Condition;
    internal Routine? WaitingFor;
    internal Routine? Parent;
    internal bool Queued;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>The behaviour that started it; the routine ends with it.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once it ran to its end, failed, or was stopped.</summary>
    public bool IsDone { get; internal set; }

    internal void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        WaitingFor?.Stop();
        Owner.Routines.Remove(this);
    }
}

internal enum WaitKind { Frame, Seconds, Realtime, EndOfFrame, Condition, Routine }
