using System.Runtime.CompilerServices;
using Engine;

namespace Toolroom;

/// <summary>The games service's base address: the configuration's, or a host's replacement for one run.</summary>
public static class ServiceAddress
{
    private static readonly ConditionalWeakTable<Runtime, string> Overrides = new();

    /// <summary>Replaces the configured address for <paramref name="runtime"/>'s run; call before the SDK starts.</summary>
    public static void Override(Runtime runtime, string address) => Overrides.AddOrUpdate(runtime, address);

    /// <summary>The replacement given for <paramref name="runtime"/>, or null.</summary>
    public static string? OverrideFor(Runtime runtime) => Overrides.TryGetValue(runtime, out var a) ? a : null;

    /// <summary>
    /// The address to build on, without a trailing "/", or null with <paramref name="problem"/> saying why: only
    /// absolute http and https addresses are taken.
    /// </summary>
    public static string? Check(string? address, out string? problem)
    {
        if (UrlRules.Check(address, out problem) is null)
            return null;
        return address!.Trim().TrimEnd('/');
    }
}
