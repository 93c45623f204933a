using System.Reflection;
using Engine;

namespace Toolroom;

/// <summary>What a host hands the start-up to plug the SDK in: its and the stand-ins' types, and the hub's bootstrap.</summary>
public static class SdkBoot
{
    /// <summary>The SDK's assembly.</summary>
    public static Assembly Assembly => typeof(SdkBoot).Assembly;

    /// <summary>The assemblies whose components the hub template names: the SDK's and the stand-ins'.</summary>
    public static IReadOnlyList<Assembly> Assemblies { get; } = [Assembly, Vendors.VendorsAssembly.Assembly];

    /// <summary>The start-up hook: creates the hub before the first scene wakes.</summary>
    public static void Bootstrap(Runtime runtime) => OVBootstrapper.ExecuteOVManager();
}
