namespace Engine;

/// <summary>Runs the work other threads posted to the main-thread queue (slot <see cref="FrameSlot.MainThreadDispatch"/>).</summary>
internal sealed class DispatchPump(IDispatchQueue queue, Logger log) : IRuntimeSystem
{
    private readonly Action<Exception> _onError = ex => log.Exception(ex);

    public void Run(float dt) => queue.Pump(_onError);
}
