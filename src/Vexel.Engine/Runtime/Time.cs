namespace Vexel.Engine.Runtime;

/// <summary>Frame time as the player advances it. Read on the main thread.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the player started, at the start of this frame.</summary>
    public static float TimeSinceStart { get; private set; }

    /// <summary>Unscaled seconds since the player started.</summary>
    public static float RealtimeSinceStartup { get; private set; }

    public static int FrameCount { get; private set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>The longest step one frame may take, so a stall does not make animations jump.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Advance(float unscaled)
    {
        unscaled = Math.Clamp(unscaled, 0f, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        TimeSinceStart += DeltaTime;
        RealtimeSinceStartup += unscaled;
        FrameCount++;
    }

    internal static void Reset()
    {
        DeltaTime = UnscaledDeltaTime = TimeSinceStart = RealtimeSinceStartup = 0f;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
