namespace Toolroom;

/// <summary>The A/B sample manager: takes its hub slot when it wakes; the sample itself comes with the A/B work.</summary>
public partial class ABTestingManager : BaseManager
{
    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.abTestingManager = this;
    }
}
