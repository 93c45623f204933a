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

    /// <summary>
    /// Writes a sample analytics document and reads a small JSON text once (call it on a background thread), so the first real
    /// ones (the language tables at start, the quit's session) do not wait for the JSON code to be loaded and compiled.
    /// Touches no state of the SDK.
    /// </summary>
    public static void WarmUp()
    {
        var sample = new AppData { session = new SessionData() };
        sample.session.games.Add(new GameData());
        sample.session.ads_interstitial.Add(new AdData());
        _ = AnalyticsDocument.ToJson(sample);
        // The reader the language tables are parsed with.
        using var doc = System.Text.Json.JsonDocument.Parse("{\"key\":\"text\"}");
    }

    /// <summary>The start-up hook: creates the hub before the first scene wakes.</summary>
    public static void Bootstrap(Runtime runtime) => OVBootstrapper.ExecuteOVManager();
}
