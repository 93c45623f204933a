using System.Runtime;
using Engine;

namespace Desktop;

/// <summary>
/// Start-up allocates some 30 MB (the parsed content, the compiled scenes, the first objects), nearly all of it kept;
/// a collection in the middle of that copies what is alive and stalls the start for 20-50 ms. The host allocates
/// its start in a region without collections and leaves it at the end of the first frame; past the budget the
/// runtime collects as usual.
/// </summary>
internal sealed class StartupGcPause : IRuntimeSystem
{
    /// <summary>Room for the start's allocations with a margin; memory is only committed as it is used.</summary>
    public const long Budget = 96L << 20;

    private bool _ended;

    /// <summary>Enters the region; false when the runtime refuses (another mode is on, or the budget is too large for it).</summary>
    public static bool Begin()
    {
        try
        {
            return GC.TryStartNoGCRegion(Budget);
        }
        catch (Exception ex) when (ex is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    public void Run(float dt)
    {
        if (_ended)
            return;
        _ended = true;
        End();
    }

    /// <summary>Leaves the region if the runtime has not left it already.</summary>
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
            return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // Left already (a collection was induced or the budget ran out).
        }
    }
}
