namespace Toolroom;

/// <summary>The settings panel: takes its hub slot when it wakes; the panel comes with its own work.</summary>
public class SettingManager : BaseManager
{
    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.settingManager = this;
    }
}
