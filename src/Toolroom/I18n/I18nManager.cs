namespace Toolroom;

/// <summary>The language manager: takes its hub slot when it wakes; languages come with their own work.</summary>
public class I18nManager : BaseManager
{
    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.i18nManager = this;
    }
}
