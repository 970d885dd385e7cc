/*
 * Checks the settings and counters that the kit's dataManager keeps in PlayerPrefs, and the
 * milestone events it sends to an attribution provider. Each test opens a KitWorld, which gives it
 * a new preference folder, and then calls StartKit; a value that must exist before the launch is
 * written between those two calls. Relaunch ends the running kit but keeps the store, which
 * separates what is persisted from what lives only in memory.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

public class KitSettingsTests
{
    /// <summary>
    /// The keys are spelled out as stored, so renaming one, which would lose a player's saved
    /// choice, fails here. The lambdas take the manager as an argument because the rows are built
    /// before a kit exists.
    /// </summary>
    public static TheoryData<string, Func<KVDataManager, bool>, Action<KVDataManager>> Switches => new()
    {
        { "VIBRATION1", d => d.GetVibration(), d => d.ToggleVibration() },
        { "SOUNDEFFECT1", d => d.GetSoundEffect(), d => d.ToggleSoundEffect() },
        { "SOUNDMUSIC1", d => d.GetSoundMusic(), d => d.ToggleSoundMusic() },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Switches_start_on_toggle_through_0_and_1_and_read_other_values_as_off(
        string storedKey, Func<KVDataManager, bool> get, Action<KVDataManager> toggle)
    {
        using var kw = new KitWorld();
        var data = kw.StartKit().dataManager;
        Assert.True(get(data));
        toggle(data);
        // The fallback -9 tells a stored 0 from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(storedKey, -9));
        Assert.False(get(data));
        toggle(data);
        Assert.Equal(1, PlayerPrefs.GetInt(storedKey, -9));

        PlayerPrefs.SetInt(storedKey, 2);
        Assert.False(get(data));
        PlayerPrefs.SetString(storedKey, "on");
        Assert.True(get(data)); // a mistyped entry reads as the default, which is on
    }

    [Fact]
    public void Fresh_install_defaults()
    {
        using var kw = new KitWorld();
        var data = kw.StartKit().dataManager;
        Assert.Equal("EN", data.GetLanguage()); // taken from the system language on the first launch
        Assert.True(data.HasLanguage());
        Assert.Equal("", data.GetPlayerSample());
        Assert.Empty(data.GetAshgroveRevenue());
        Assert.True(data.GetGdprAds() && data.GetGdprAnalytics());
        Assert.False(data.GetIosConsentFlowShown() || data.GetDebugWindowOpened());
        Assert.Equal("", data.GetAdvertisingId());
        Assert.Equal(0, data.GetInterstitialsNb() + data.GetRewardedsNb() + data.GetPlayerGameCount());
    }

    [Fact]
    public void The_first_launch_time_is_recorded_once()
    {
        using var kw = new KitWorld();
        ADataManager.SetInt(KVDataManager.TIMESTAMP, 1000); // an earlier first launch
        var data = kw.StartKit().dataManager;
        Assert.Equal(1000, ADataManager.GetInt(KVDataManager.TIMESTAMP));
        // The difference is read before the bounds, so the clock may tick in between: 4000 taken
        // at 5000 is still accepted when the bounds are computed at 5001, as 4000 to 4001.
        Assert.InRange(data.GetDiffTimestamp(), data.GetTimestamp() - 1000 - 1, data.GetTimestamp() - 1000);

        ADataManager.DeleteKey(KVDataManager.TIMESTAMP);
        kw.Relaunch();
        data = kw.StartKit().dataManager;
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.InRange(ADataManager.GetInt(KVDataManager.TIMESTAMP), now - 2, now);
    }

    [Fact]
    public void Level_milestones_are_sent_on_wins_that_equal_one_once_per_install()
    {
        using var kw = new KitWorld();
        var mmp = RecordingMmp.Create();
        var data = kw.StartKit(mmp).dataManager;
        // A loss at 5 and a win at 6 send nothing, the first win at 5 sends, and the second is
        // dropped.
        data.IncrementLevelPlayed(5, false);
        data.IncrementLevelPlayed(6, true);
        data.IncrementLevelPlayed(5, true);
        data.IncrementLevelPlayed(5, true);
        Assert.Equal(["5_level_reached"], mmp.events);
        Assert.True(data.IsMmpEventSent("5_level_reached"));
        // This flag in the store is what the relaunched kit finds, so changing its format would
        // send old milestones again.
        Assert.True(PlayerPrefs.HasKey("MMP_EVENT_5_level_reached1"));

        kw.Relaunch();
        var again = RecordingMmp.Create();
        kw.StartKit(again).dataManager.IncrementLevelPlayed(5, true);
        Assert.Empty(again.events);
    }

    [Fact]
    public void Ad_counters_count_and_send_their_milestones()
    {
        using var kw = new KitWorld();
        var mmp = RecordingMmp.Create();
        var data = kw.StartKit(mmp).dataManager;
        for (int i = 0; i < 11; i++) data.IncrementInterstitialsNb();
        for (int i = 0; i < 5; i++) data.IncrementRewardedsNb();
        Assert.Equal(11, data.GetInterstitialsNb());
        Assert.Equal(5, data.GetRewardedsNb());
        // The order follows the two loops; the eleventh interstitial adds no event.
        Assert.Equal(["10_interstitials_watched", "2_rewardeds_watched", "5_rewardeds_watched"], mmp.events);
    }
}
