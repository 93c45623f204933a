using Engine;

namespace Vendors;

/// <summary>How the stand-ins answer as real SDKs do: on a later frame, on the main thread, through the runtime's queue.</summary>
public static class Later
{
    /// <summary>Runs <paramref name="action"/> at the <paramref name="frames"/>-th pump from now (at least the next one).</summary>
    public static void AfterFrames(IDispatchQueue dispatch, int frames, Action action)
    {
        // Each pump runs only what was queued before it began, so re-posting counts one frame per hop.
        if (frames <= 1)
            dispatch.Post(action);
        else
            dispatch.Post(() => AfterFrames(dispatch, frames - 1, action));
    }
}
