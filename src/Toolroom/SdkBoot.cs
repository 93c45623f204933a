using Engine;
using Engine.Data;

namespace Toolroom;

/// <summary>Plugs the SDK into a runtime: its component and asset types, and the hub's bootstrap before the first scene wakes.</summary>
public static class SdkBoot
{
    /// <summary>The SDK's assembly.</summary>
    public static System.Reflection.Assembly Assembly => typeof(SdkBoot).Assembly;

    /// <summary>Registers the SDK's and the stand-ins' types and the start-up hook; call before content loads.</summary>
    public static void Install(Runtime runtime)
    {
        ComponentTypes.Register(Assembly);
        ComponentTypes.Register(Vendors.VendorsAssembly.Assembly);
        runtime.Scenes.AddStartupHook(OVBootstrapper.ExecuteOVManager);
    }
}
