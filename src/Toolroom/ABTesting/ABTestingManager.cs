using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;

namespace Toolroom;

/// <summary>
/// The player's A/B sample: drawn once per installation with equal shares for the control group and every configured
/// sample, stored, and cached for the run. Test builds may force a sample for the run without storing it.
/// </summary>
public class ABTestingManager : BaseManager
{
    private const int DrawSteps = 1 << 24;

    // Tests choose r per runtime; the runtime's own seeded source is left to the game, so a seeded run plays the same
    // with or without the SDK, and installations do not share one seed's group.
    private static readonly ConditionalWeakTable<Runtime, Func<float>> Draws = new();

    private string? _sample;

    protected override void Awake()
    {
        if (HubForRegistration() is { } hub)
            hub.abTestingManager = this;
    }

    protected override void Start()
    {
        if (OVMANAGER?.ovConfig is { ABDebugLog: true })
            Debug.Log("[AB Testing] : " + GetPlayerSample());
    }

    /// <summary>The player's sample; drawn and stored on an installation's first request, the same for the rest of the run.</summary>
    public string GetPlayerSample()
    {
        if (_sample is not null)
            return _sample;
        var config = OVMANAGER?.ovConfig;
        var data = OVMANAGER?.dataManager;
        if (config is null || data is null)
        {
            Debug.LogError($"[AB Testing] : no sample: the hub has no {(config is null ? "ovConfig" : "OVDataManager")}.", this);
            return _sample = "";
        }
        GenerateSample();
        _sample = GetSample();
        if (OVManager.IsTestBuild() && !string.IsNullOrEmpty(config.ABForcedSample))
            _sample = ConvertSample(config.ABForcedSample);
        return _sample;
    }

    /// <summary>A sample name as its text: the A/B version, "-", the name trimmed ("3-big").</summary>
    internal string ConvertSample(string sample) =>
        (OVMANAGER?.ovConfig?.ABVersion ?? 1).ToString(CultureInfo.InvariantCulture) + "-" + sample.Trim();

    /// <summary>Makes <paramref name="draw"/> the source of r in <paramref name="runtime"/> (tests).</summary>
    internal static void UseDraw(Runtime runtime, Func<float> draw) => Draws.AddOrUpdate(runtime, draw);

    private List<string> GetABSamples()
    {
        var samples = OVMANAGER?.ovConfig?.ABSamples;
        if (samples is null || samples.Count == 0)
            return new List<string>();
        var list = new List<string>(samples.Count + 1) { ConvertSample("control") };
        foreach (var s in samples)
            list.Add(ConvertSample(s));
        return list;
    }

    private float GetABPercent() => 1f / GetABSamples().Count;

    private void GenerateSample()
    {
        if (IsSample())
            return;
        var groups = GetABSamples();
        float r = Draw();
        // Single precision throughout: with three groups 1/3f * 3 is exactly 1, so r = 1 matches no group.
        float share = GetABPercent();
        var sample = "";
        for (int i = 0; i < groups.Count; i++)
        {
            float upTo = share * (i + 1);
            if (r < upTo)
            {
                sample = groups[i];
                break;
            }
        }
        SetSample(sample);
    }

    private static float Draw()
    {
        var runtime = Runtime.Require();
        if (Draws.TryGetValue(runtime, out var draw))
            return draw();
        // One of 2^24 + 1 equally likely steps 0 .. 2^24, divided by 2^24: 0 and 1 are both reachable, and every step
        // is exact in single precision.
        return Random.Shared.Next(0, DrawSteps + 1) / (float)DrawSteps;
    }

    private void SetSample(string sample) => OVMANAGER!.dataManager!.SetPlayerSample(sample);

    private string GetSample() => OVMANAGER!.dataManager!.GetPlayerSample();

    private bool IsSample() => OVMANAGER!.dataManager!.HasPlayerSample();
}
