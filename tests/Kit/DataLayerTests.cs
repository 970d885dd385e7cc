/*
 * Checks the kit's storage layer, ADataManager, against the PlayerPrefs store beneath it. Tests
 * write through one and read through the other to show how keys are formed, and plant values of
 * the wrong type or broken JSON to show that a read then falls back to the caller's default.
 */
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

public class DataLayerTests
{
    [Fact]
    public void Keys_are_stored_with_the_version_suffix_and_only_forced_deletion_erases()
    {
        using var kw = new KitWorld();
        Assert.Equal("LEVEL1", ADataManager.GetKey("LEVEL"));

        PlayerPrefs.SetInt("LEVEL", 7); // a bare key is not the kit's key
        Assert.False(ADataManager.HasKey("LEVEL"));
        ADataManager.SetInt("LEVEL", 3);
        Assert.True(PlayerPrefs.HasKey("LEVEL1"));
        Assert.Equal(3, ADataManager.GetInt("LEVEL", 1));

        // Without the force flag nothing is erased. With it the whole store goes, the bare key
        // included, not just the kit's own keys.
        ADataManager.DeleteAll(false);
        Assert.True(PlayerPrefs.HasKey("LEVEL") && PlayerPrefs.HasKey("LEVEL1"));

        ADataManager.DeleteAll(true);
        Assert.False(PlayerPrefs.HasKey("LEVEL") || PlayerPrefs.HasKey("LEVEL1"));

        ADataManager.SetString("X", "y");
        ADataManager.DeleteKey("X");
        Assert.False(ADataManager.HasKey("X"));
    }

    /// <summary>
    /// In each row the default is the opposite of the expected result, so a read that wrongly fell
    /// back to the default would fail.
    /// </summary>
    [Theory]
    [InlineData(1, false, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(-1, true, false)]
    public void Bools_read_true_only_for_a_stored_1(int stored, bool defaultValue, bool expected)
    {
        using var kw = new KitWorld();
        PlayerPrefs.SetInt(ADataManager.GetKey("FLAG"), stored);
        Assert.Equal(expected, ADataManager.GetBool("FLAG", defaultValue));
    }

    [Fact]
    public void Absent_and_mistyped_entries_read_as_the_callers_default()
    {
        using var kw = new KitWorld();
        Assert.True(ADataManager.GetBool("NONE", true));
        Assert.False(ADataManager.GetBool("NONE", false));
        Assert.Equal(5, ADataManager.GetInt("NONE", 5));

        // The entry exists but has the wrong type, and the default comes back just as for a
        // missing one. This holds for text read as a number and for a number read as text.
        PlayerPrefs.SetString(ADataManager.GetKey("N"), "not a number");
        Assert.Equal(4, ADataManager.GetInt("N", 4));
        Assert.Equal(1.5f, ADataManager.GetFloat("N", 1.5f));
        PlayerPrefs.SetInt(ADataManager.GetKey("S"), 12);
        Assert.Equal("dflt", ADataManager.GetString("S", "dflt"));
    }

    [Fact]
    public void Objects_round_trip_as_json_and_a_corrupt_text_reads_as_the_default()
    {
        using var kw = new KitWorld();
        var revenue = new Dictionary<string, double> { ["a"] = 0.1 + 0.2, ["tiny"] = 1e-300, ["nan"] = double.NaN };
        ADataManager.SetObject("REV", revenue);
        // The default is given as JSON text, not as an object, so "{}" stands for an empty
        // dictionary.
        var back = ADataManager.GetObject<Dictionary<string, double>>("REV", "{}")!;
        Assert.Equal(0.1 + 0.2, back["a"]);
        Assert.Equal(1e-300, back["tiny"]);
        Assert.True(double.IsNaN(back["nan"]));

        using var log = Debug.Capture();
        ADataManager.SetString("REV", "{broken");
        Assert.Empty(ADataManager.GetObject<Dictionary<string, double>>("REV", "{}")!);
        // The warning names the stored key, suffix included.
        Assert.True(log.Contains("REV1", LogLevel.Warning));
    }
}
