namespace Toolroom;

/// <summary>The advertisement manager: takes its hub slot when it wakes; the advertisements come with their own work.</summary>
public partial class AdsManager : BaseManager
{
    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.adsManager = this;
    }
}
