/*
 * Compares the build-time JSON serializers with reflective ones on the same values, one test for
 * the posted analytics document and one for the stored ad revenue. The reflective output is the
 * reference, so a difference in member order, escaping or number format fails as a plain text
 * comparison.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>
/// The serializers written at build time, which the native build runs, write what the reflective
/// ones wrote: the web service reads the analytics document, and earlier saves must still read.
/// </summary>
public class CompiledJsonTests
{
    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and the reference output has to
    /// include them.
    /// </summary>
    private static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    [Fact]
    public void The_analytics_document_is_written_member_for_member_as_before()
    {
        // The values aim at places where writers may differ: a quote to escape, nulls, a key
        // outside ASCII, the float 0.1 and an exponent in 1e-7.
        var app = new AppData
        {
            device_key = "k\"ey", device_platform = 2, device_memory_size = 8192, game_version = "1.0", sdk_version = null,
            session = new SessionData
            {
                key = "s", is_first = true, nb_start = 3, nb_win = 1, playtime = 61, fps = 59, mmp = "mmp",
                attribution = new AttributionData { is_init = true, ad_network = "net", clicked_attribution_link = true },
                events = { ["tap"] = 2, ["é"] = 1 },
                games = { new GameData { level = 4, score = 0.1f, status = GameData.WIN, playtime = 9 }, new GameData() },
                inApps = { new InAppData { id = "coins", price = 0.99f, iso_country_code = "FR" } },
                ads_rewarded = { new AdData { revenue = 1e-7f, network_name = "n", placement = null } },
            },
        };
        Assert.Equal(JsonSerializer.Serialize(app, Fields), JsonSerializer.Serialize(app, AnalyticsJson.Default.AppData));
        // An untouched document checks how defaults and nulls are written.
        Assert.Equal(JsonSerializer.Serialize(new AppData(), Fields), JsonSerializer.Serialize(new AppData(), AnalyticsJson.Default.AppData));
    }

    [Fact]
    public void Stored_revenue_reads_and_writes_as_before_with_its_odd_values()
    {
        // Without this option the reflective serializer throws on NaN and the infinities instead
        // of writing them as strings.
        var reflective = new JsonSerializerOptions(Fields) { NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };
        var revenue = new Dictionary<string, double>
        {
            ["a"] = 0.1 + 0.2, ["tiny"] = 1e-300, ["nan"] = double.NaN, ["low"] = double.NegativeInfinity, ["ü"] = -0.0,
        };
        string written = JsonSerializer.Serialize(revenue, ADataManager.Json.DictionaryStringDouble);
        Assert.Equal(JsonSerializer.Serialize(revenue, reflective), written);

        var back = JsonSerializer.Deserialize(written, ADataManager.Json.DictionaryStringDouble)!;
        Assert.Equal(revenue.Keys, back.Keys);
        // Bits are compared because == calls -0.0 and 0.0 equal, and would miss a lost sign.
        foreach (var (k, v) in revenue) Assert.Equal(BitConverter.DoubleToInt64Bits(v), BitConverter.DoubleToInt64Bits(back[k]));
    }
}
