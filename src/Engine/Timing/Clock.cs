namespace Engine.Timing;

/// <summary>The runtime's time state for the current frame.</summary>
internal sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;
    public const float DefaultMaximumDeltaTime = 0.33333334f;

    public double Time;
    public double FixedTime;
    public double UnscaledTime;
    public double RealtimeSinceStartup;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public float PendingTimeScale = 1f;
    public float FixedDeltaTime = DefaultFixedDeltaTime;
    public float MaximumDeltaTime = DefaultMaximumDeltaTime;
    public int FrameCount;
    public bool InFixedStep;

    /// <summary>Advances the frame clock; returns the scaled time added.</summary>
    public float BeginFrame(float frameTime)
    {
        FrameCount++;
        TimeScale = PendingTimeScale;
        var real = Math.Max(0f, frameTime);
        RealtimeSinceStartup += real;
        UnscaledDeltaTime = Math.Min(real, MaximumDeltaTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        return DeltaTime;
    }

    /// <summary>Whether another fixed step fits into the scaled time of this frame.</summary>
    public bool FixedStepDue() => FixedTime + FixedDeltaTime <= Time + 1e-7;
}
