using Engine;

namespace Desktop;

/// <summary>Runs frames of a fixed 1/60 s as fast as possible, with no window.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(Runtime runtime, CommandLine cl)
    {
        var frames = cl.Frames ?? int.MaxValue;
        for (int i = 0; i < frames && !runtime.QuitRequested; i++)
            runtime.Tick(FrameTime);
        runtime.Shutdown();
        return 0;
    }
}
