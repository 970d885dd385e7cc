using System.Globalization;
using Korvane.Engine;

namespace Korvane.Vostrel;

/// <summary>
/// Puts every installation into one sample of the current A/B test, once, with equal chances, and
/// keeps the choice in the preference store. Sample names carry the test version ("1-control"), so
/// a new version means a fresh draw for everyone.
/// </summary>
[CreationPriority(-15)]
public sealed class ABTestingManager : BaseManager
{
    public const string CONTROL = "control";

    private readonly Dictionary<string, bool> _results = [];
    private string? _sample;

    /// <summary>The uniform number, 0 to 1 inclusive, that decides the draw.</summary>
    internal Func<float> drawValue = static () => Engine.Random.value;

    private KVConfig config => kvManager.kvConfig;

    protected override void Awake() => kvManager.abTestingManager = this;

    protected override void Start()
    {
        if (config.ABDebugLog) Debug.Log("[AB Testing] : " + GetPlayerSample());
    }

    /// <summary>The player's versioned sample; drawn and stored on first use.</summary>
    public string GetPlayerSample()
    {
        if (_sample is not null) return _sample;
        GenerateSample();
        _sample = GetSample();
        // testers may force a sample; it lives in memory only and the stored draw stays
        if (KVManager.IsTestBuild() && !string.IsNullOrEmpty(config.ABForcedSample))
            _sample = ConvertSample(config.ABForcedSample, false);
        return _sample;
    }

    /// <summary>Whether the player's sample is the versioned <paramref name="name"/>; answered once per name and run.</summary>
    public bool IsPlayerSample(string name)
    {
        if (!_results.TryGetValue(name, out bool result))
        {
            result = GetPlayerSample() == ConvertSample(name, false);
            _results[name] = result;
        }
        return result;
    }

    /// <summary>Whether the player's sample belongs to the current version and contains <paramref name="name"/>.</summary>
    public bool IsPlayerSampleContains(string name)
    {
        string sample = GetPlayerSample();
        if (!sample.StartsWith(VersionPrefix(), StringComparison.Ordinal)) return false;
        return sample.Contains(name, StringComparison.Ordinal);
    }

    /// <summary>The versioned names of all samples of the current test, control first; empty without samples.</summary>
    public string[] GetABSamples()
    {
        var samples = config.ABSamples;
        if (samples is null || samples.Length == 0) return [];
        var list = new string[samples.Length + 1];
        list[0] = ConvertSample(CONTROL, false);
        for (int i = 0; i < samples.Length; i++) list[i + 1] = ConvertSample(samples[i], false);
        return list;
    }

    public float GetABPercent() => 1f / GetABSamples().Length;

    /// <summary>The trimmed sample, behind the test version unless <paramref name="allVersion"/>.</summary>
    public string ConvertSample(string sample, bool allVersion)
    {
        string trimmed = sample.Trim();
        return allVersion ? trimmed : VersionPrefix() + trimmed;
    }

    /// <summary>Draws and stores a sample when none is stored; without samples the empty text is stored, so nobody is drawn twice.</summary>
    public void GenerateSample()
    {
        if (IsSample()) return;
        var list = GetABSamples();
        float r = drawValue();
        string chosen = "";
        for (int i = 0; i < list.Length; i++)
        {
            if (r < GetABPercent() * (i + 1))
            {
                chosen = list[i];
                break;
            }
        }
        // r = 1 falls past the last bucket: it belongs to the last sample, so nobody is left out
        if (chosen.Length == 0 && list.Length > 0) chosen = list[^1];
        SetSample(chosen);
    }

    /// <summary>Stores a sample (also the empty text); none deletes the stored one.</summary>
    public void SetSample(string? sample)
    {
        if (sample is not null) kvManager.dataManager.SetPlayerSample(sample);
        else if (IsSample()) kvManager.dataManager.DeletePlayerSample();
    }

    public string GetSample() => kvManager.dataManager.GetPlayerSample();

    public bool IsSample() => kvManager.dataManager.HasPlayerSample();

    private string VersionPrefix() => config.ABVersion.ToString(CultureInfo.InvariantCulture) + "-";
}
