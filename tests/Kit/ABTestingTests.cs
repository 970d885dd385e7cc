/*
 * Checks how a player is put into an A/B test sample and stays there. Start launches the kit,
 * writes the test settings into its configuration and fixes the random draw, which must happen
 * before the first step because the draw can occur then. A sample name is stored with the test
 * version in front, such as "1-A", so a stored name from another version matches nothing.
 * GetSample gives the stored choice, while GetPlayerSample gives the one in effect, which a forced
 * sample can replace in test builds.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

public class ABTestingTests
{
    private static ABTestingManager Start(KitWorld kw, string[] samples, float r, uint version = 1, string forced = "")
    {
        var kv = kw.StartKit();
        kv.kvConfig.ABSamples = samples;
        kv.kvConfig.ABVersion = version;
        kv.kvConfig.ABForcedSample = forced;
        kv.abTestingManager.drawValue = () => r;
        return kv.abTestingManager;
    }

    /// <summary>
    /// Three samples split the range into thirds: 0.2 falls in the first, 0.5 in the second and 0.9
    /// in the third. A draw of exactly 1 would land past the end and is held in the last.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "1-control")]
    [InlineData(0.5f, "1-A")]
    [InlineData(0.9f, "1-B")]
    [InlineData(1f, "1-B")] // past the last bucket: still in a sample
    public void The_draw_splits_0_to_1_into_equal_buckets_control_first_and_keeps_the_choice(float r, string expected)
    {
        using var kw = new KitWorld();
        using var log = Debug.Capture();
        var ab = Start(kw, ["A", "B"], r);
        Assert.Equal(["1-control", "1-A", "1-B"], ab.GetABSamples());
        kw.Step(); // the debug log draws at start
        Assert.Contains("[AB Testing] : " + expected, log.Messages(LogLevel.Info));
        Assert.Equal(expected, ab.GetSample());

        // From here another draw would throw, so the answer must come from the stored sample.
        // expected[2..] drops the "1-" prefix, as membership is asked by bare name.
        ab.drawValue = () => throw new InvalidOperationException("drawn twice");
        Assert.True(ab.IsPlayerSample(expected[2..]));
        kw.Relaunch();
        // The new draw of 0 would pick the control sample, so keeping "1-A" or "1-B" shows that
        // the stored name wins.
        ab = Start(kw, ["A", "B"], 0f);
        Assert.Equal(expected, ab.GetPlayerSample()); // the next launch keeps it
    }

    [Fact]
    public void Without_samples_the_empty_text_is_stored_once_and_the_player_is_in_no_sample()
    {
        using var kw = new KitWorld();
        var ab = Start(kw, [], 0.3f);
        Assert.Equal("", ab.GetPlayerSample());
        Assert.True(ab.IsSample());
        Assert.False(ab.IsPlayerSample("control"));
        // Every string contains the empty one, so a plain substring test would answer true; a
        // player without a sample must still get false.
        Assert.False(ab.IsPlayerSampleContains(""));
    }

    [Theory]
    [InlineData(true, "1-B")]
    [InlineData(false, "1-control")]
    public void A_forced_sample_applies_in_test_builds_only_and_never_changes_the_stored_draw(bool testBuild, string expected)
    {
        using var kw = new KitWorld(debugBuild: testBuild);
        // The spaces around the forced name are trimmed. The draw of 0.1 selects control, and that
        // remains the stored value in both kinds of build.
        var ab = Start(kw, ["A", "B"], 0.1f, forced: " B ");
        Assert.Equal(expected, ab.GetPlayerSample());
        Assert.Equal("1-control", ab.GetSample());
    }

    [Fact]
    public void Versioned_names_trim_and_membership_needs_the_current_version()
    {
        using var kw = new KitWorld();
        var ab = Start(kw, ["A"], 0f, version: 3);
        Assert.Equal(("A", "3-A"), (ab.ConvertSample(" A ", true), ab.ConvertSample(" A ", false)));
        // One sample plus the control makes two equal shares of 0.5.
        Assert.Equal(0.5f, ab.GetABPercent());

        // "A2" contains "A" without being equal to it, which separates the substring check from
        // the exact one.
        ab.SetSample("3-A2");
        Assert.True(ab.IsPlayerSampleContains("A"));
        Assert.False(ab.IsPlayerSample("A"));

        kw.Relaunch();
        ab = Start(kw, ["A"], 0f, version: 1);
        ab.SetSample("2-A"); // an older test's sample stays, and belongs to nothing now
        Assert.False(ab.IsPlayerSampleContains("A"));
        Assert.False(ab.IsPlayerSample("control"));
        Assert.Equal("2-A", ab.GetSample());
    }
}
