namespace Engine;

/// <summary>Game time of the running runtime. Inside a fixed step, delta time is the fixed step.</summary>
public static class Time
{
    private static Timing.Clock C => Runtime.Require().Clock;

    /// <summary>Scaled seconds of this frame (the fixed step inside FixedUpdate).</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;

    /// <summary>Unscaled seconds of this frame, capped like the scaled one.</summary>
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start (the fixed time inside FixedUpdate).</summary>
    public static float Elapsed => (float)(C.InFixedStep ? C.FixedTime : C.Time);

    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledElapsed => (float)C.UnscaledTime;

    /// <summary>Real seconds since the application started, uncapped.</summary>
    public static float RealtimeSinceStartup => (float)C.RealtimeSinceStartup;

    /// <summary>The fixed step length.</summary>
    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = Math.Max(0.0001f, value);
    }

    /// <summary>Scale of game time; 0 stops it, fixed steps included. A change applies from the next frame.</summary>
    public static float TimeScale
    {
        get => C.PendingTimeScale;
        set => C.PendingTimeScale = Math.Max(0f, value);
    }

    /// <summary>Frames begun since start.</summary>
    public static int FrameCount => C.FrameCount;
}
