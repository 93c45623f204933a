using Engine;

namespace Desktop;

/// <summary>The windowed host (drawing comes with the renderer); until then it runs like the headless host.</summary>
public static class WindowHost
{
    public static int Run(Runtime runtime, CommandLine cl) => HeadlessHost.Run(runtime, cl);
}
