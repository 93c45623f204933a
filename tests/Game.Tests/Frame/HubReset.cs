namespace Game.Tests.Frame;

/// <summary>Base of the frame tests: the static event hub starts and ends each test empty.</summary>
public abstract class HubReset : IDisposable
{
    protected HubReset() => EventManager.Clear();

    public virtual void Dispose() => EventManager.Clear();
}
