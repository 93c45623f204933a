using Engine;

namespace Toolroom;

/// <summary>The request manager: takes its hub slot when it wakes and supplies the device facts the SDK sends.</summary>
public class RequestManager : BaseManager
{
    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.requestManager = this;
    }

    /// <summary>
    /// The device's unique identifier. The desktop has none of its own to give: this is the installation's key from the
    /// platform's facts, a random UUID made once and kept in the data directory, so it is stable across launches
    /// and reveals nothing of the machine's own identifier.
    /// </summary>
    public string GetDeviceKey() => Runtime.Require().App.DeviceUniqueIdentifier;
}
