namespace Vexel.Engine.Routines;

/// <summary>
/// Something a routine can yield and wait on until <see cref="KeepWaiting"/> turns false.
/// Checked once per frame on the main thread, after Update.
/// </summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes the routine after the given scaled seconds have passed.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the routine after the given unscaled seconds have passed.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes the routine at the end of the frame, after the cameras have rendered.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the condition is true (checked each frame after Update).</summary>
public sealed class WaitUntil(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resumes once the condition is false.</summary>
public sealed class WaitWhile(Func<bool> condition) : IRoutineWait
{
    public bool KeepWaiting => condition();
}
