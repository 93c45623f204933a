using System.Runtime.CompilerServices;
using Engine;
using Vendors.Attribution;
using Vendors.Mediation;
using Vendors.Social;

namespace Vendors;

/// <summary>
/// The vendor SDK instances of one runtime. Each kind is made on first use as its stand-in, unless a test (or a real
/// binding) put another in first, so the SDK code only ever sees the interfaces.
/// </summary>
public static class VendorSdks
{
    private sealed class Set
    {
        public ISocialSdk? Social;
        public IAttributionSdk? Attribution;
        public IMediationSdk? Mediation;
    }

    private static readonly ConditionalWeakTable<Runtime, Set> Sets = new();

    /// <summary>The social SDK of <paramref name="runtime"/>.</summary>
    public static ISocialSdk Social(Runtime runtime) =>
        Sets.GetOrCreateValue(runtime).Social ??= new LocalSocialSdk(runtime.Dispatch);

    /// <summary>Puts <paramref name="sdk"/> in place of the stand-in; call before the SDK starts.</summary>
    public static void UseSocial(Runtime runtime, ISocialSdk sdk) => Sets.GetOrCreateValue(runtime).Social = sdk;

    /// <summary>The attribution SDK of <paramref name="runtime"/>.</summary>
    public static IAttributionSdk Attribution(Runtime runtime) =>
        Sets.GetOrCreateValue(runtime).Attribution ??= new LocalAttributionSdk();

    /// <summary>Puts <paramref name="sdk"/> in place of the attribution stand-in; call before attribution starts.</summary>
    public static void UseAttribution(Runtime runtime, IAttributionSdk sdk) => Sets.GetOrCreateValue(runtime).Attribution = sdk;
    /// <summary>The ad-mediation SDK of <paramref name="runtime"/>.</summary>
    public static IMediationSdk Mediation(Runtime runtime) =>
        Sets.GetOrCreateValue(runtime).Mediation ??= new LocalMediationSdk(runtime);

    /// <summary>Puts <paramref name="sdk"/> in place of the stand-in; call before the SDK starts.</summary>
    public static void UseMediation(Runtime runtime, IMediationSdk sdk) => Sets.GetOrCreateValue(runtime).Mediation = sdk;
}
