/*
 * Builds JSON session documents with made-up devices, levels and ads, all drawn from one seeded
 * random generator. Session and HugeSession each return one document for a fresh device, while
 * History simulates players day by day and yields a document per session as the caller enumerates.
 * All three end in Document, which derives the session's totals from the lists it is given. The
 * generator is the only state that changes between calls, so the same seed gives the same output
 * only if calls, and the draws inside them, keep their order.
 */
using System.Text.Json;

namespace Korvane.Collector;

/// <summary>Session documents shaped like the game's, for the load tool and for sample data: players install
/// on some day, come back less and less, climb the levels, lose some, and see ads.</summary>
public sealed class SyntheticPlayers(int seed, string gameKey = "korvane-taxi")
{
    /// <summary>
    /// A seeded Random is not thread-safe: concurrent callers need an instance each or a lock. An
    /// unfinished History enumeration draws from it too, so calls made in between change the rest
    /// of that history.
    /// </summary>
    private readonly Random _random = new(seed);

    /// <summary>
    /// Order matters: History treats the first entry as the baseline and gives players of any other
    /// sample the gentler odds.
    /// </summary>
    public static readonly string[] Samples = ["1-control", "1-gentle"];

    /// <summary>One session of a new device, at a random level: what the load tool posts.</summary>
    public string Session(out string sessionKey, int levels = -1)
    {
        sessionKey = NewKey();
        // A negative count means 2 to 6 levels at random; 0 is kept and gives a session without
        // games or ads.
        int count = levels >= 0 ? levels : _random.Next(2, 7);
        int level = _random.Next(1, 60);
        var games = new List<GameRecord>(count);
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            // Only the last level can be left unfinished. Its odds are 30 % START, then 0.7 × 0.6
            // = 42 % WIN and 28 % LOSE; earlier levels are 60 % WIN.
            string status = last && _random.NextDouble() < 0.3 ? "START" : _random.NextDouble() < 0.6 ? "WIN" : "LOSE";
            games.Add(Game(level, status, _random.Next(8000, 90000)));
            if (status == "WIN") level++;
        }
        return Document(NewKey(), Samples[_random.Next(Samples.Length)], "1.1.0", sessionKey, isFirst: _random.NextDouble() < 0.2,
            games, Ads(count), 60000 + _random.Next(400000));
    }

    /// <summary>A session near the largest the collector accepts by default: 30,000 level records of level and
    /// status only, in a little less than 1 MiB.</summary>
    public string HugeSession(out string sessionKey, int records = 30000)
    {
        sessionKey = NewKey();
        // A three-digit level with LOSE takes 29 characters plus a comma, so 30,000 records come
        // to about 900,000.
        var games = string.Join(",", Enumerable.Range(0, records).Select(i => $"{{\"level\":{1 + i % 300},\"status\":\"{(i % 3 == 0 ? "WIN" : "LOSE")}\"}}"));
        string doc = Document(NewKey(), Samples[0], "1.1.0", sessionKey, false, [], [], 3_600_000);
        // The records are spliced in as text, which relies on the serializer writing no spaces:
        // with indented output nothing would match and the games would stay empty. The win and
        // lose totals remain 0, since Document saw an empty list.
        return doc.Replace("\"games\":[]", "\"games\":[" + games + "]", StringComparison.Ordinal);
    }

    /// <summary>Every session of <paramref name="players"/> players who installed over <paramref name="days"/> days up to
    /// <paramref name="lastDay"/>, with the time each was received, in no particular order.</summary>
    public IEnumerable<(DateTime receivedAt, string document)> History(int players, int days, DateTime lastDay, int levelCount = 300)
    {
        // Both ends count: 7 days up to 10 May start on 4 May, and the last day index falls on
        // lastDay.
        DateTime first = lastDay.Date.AddDays(1 - days);
        for (int p = 0; p < players; p++)
        {
            string device = NewKey();
            string sample = Samples[_random.Next(Samples.Length)];
            bool gentle = sample != Samples[0];
            int installDay = _random.Next(days);
            // how keen this player is: keen ones come back for weeks
            double keen = Math.Pow(_random.NextDouble(), 1.6) * (gentle ? 1.12 : 1.0);
            int level = 1;
            bool firstSession = true;
            for (int day = installDay; day < days; day++)
            {
                int age = day - installDay;
                // The install day is always played. After that the chance shrinks with the root of
                // the age: keen 0.5 at age 4 gives 0.5 × 0.9 / 2 = 22.5 %.
                if (age > 0 && _random.NextDouble() > keen * 0.9 / Math.Sqrt(age)) continue;
                int sessions = 1 + (_random.NextDouble() < 0.35 ? 1 : 0) + (_random.NextDouble() < 0.1 ? 1 : 0);
                for (int s = 0; s < sessions; s++)
                {
                    // The latest start is 22:59:59 and a third session adds one hour, so every
                    // session stays within its day.
                    var when = first.AddDays(day).AddSeconds(_random.Next(6 * 3600, 23 * 3600) + s * 1800);
                    string version = day < days / 2 ? "1.0.0" : "1.1.0";
                    int count = _random.Next(2, 7);
                    var games = new List<GameRecord>(count);
                    int playtime = 0;
                    // The level carries over between sessions. A player past levelCount still
                    // returns, but with no games.
                    for (int i = 0; i < count && level <= levelCount; i++)
                    {
                        double hard = level % 10 == 0 ? 0.25 : 0;
                        // Every tenth level is harder: level 10 is won with 0.88 − 0.015 − 0.25 =
                        // 61.5 %, or 65.5 % in the gentle sample.
                        double win = Math.Clamp(0.88 - level * 0.0015 - hard + (gentle ? 0.04 : 0), 0.15, 0.95);
                        bool leaves = i == count - 1 && _random.NextDouble() < 0.12;
                        string status = leaves ? "START" : _random.NextDouble() < win ? "WIN" : "LOSE";
                        int time = (int)Math.Max(3000, 25000 + level * 120 + Gauss() * 9000);
                        playtime += time;
                        games.Add(Game(level, status, time));
                        if (status == "WIN") level++;
                    }
                    // Time outside the levels, so the session's playtime exceeds the sum of its
                    // games.
                    playtime += _random.Next(5000, 40000);
                    yield return (when, Document(device, sample, version, NewKey(), firstSession, games, Ads(games.Count), playtime));
                    firstSession = false;
                }
            }
        }
    }

    /// <summary>
    /// Property names become the JSON keys as they stand, so renaming one changes the document.
    /// </summary>
    private sealed record GameRecord(int level, float score, string status, int playtime);

    private GameRecord Game(int level, string status, int playtime) =>
        new(level, status == "WIN" ? (float)Math.Round(_random.NextDouble() * 3, 2) : 0f, status, playtime);

    /// <summary>
    /// One ad for every two full levels: 5 levels give 2 ads, 0 or 1 give none. Elements typed as
    /// object are serialized by their runtime type, so the anonymous fields are written.
    /// </summary>
    private List<object> Ads(int levels)
    {
        var ads = new List<object>();
        for (int i = 1; i < levels; i += 2)
            ads.Add(new
            {
                revenue = (float)Math.Round(0.002 + _random.NextDouble() * 0.018, 5),
                country_code = "DE",
                currency = (string?)null,
                network_name = "network-" + (char)('a' + _random.Next(3)),
                ad_unit_id = "unit-interstitial",
                network_placement = "interstitial",
                placement = "level_end",
                creative_id = "c" + _random.Next(1000),
            });
        return ads;
    }

    /// <summary>
    /// The level totals are counted from games and the ad figures from ads, so they agree with the
    /// lists. Playtime is divided by 1000 for time_no_ads.
    /// </summary>
    private string Document(string device, string sample, string version, string key, bool isFirst, List<GameRecord> games, List<object> ads, int playtime) =>
        JsonSerializer.Serialize(new
        {
            device_key = device,
            device_platform = 2,
            device_advertising_id = "",
            device_model = "Phone 7",
            device_os_version = "Android OS 14 / API-34",
            device_memory_size = 7763,
            device_processor_count = 8,
            device_processor_frequency = 2850,
            device_processor_type = "ARM64 FP ASIMD AES",
            game_key = gameKey,
            game_version = version,
            game_ab_testing = sample,
            sdk_version = "2.7.1",
            session = new
            {
                key,
                is_first = isFirst,
                is_consent_flow_shown = isFirst,
                consent_flow_status = 1,
                nb_start = games.Count(g => g.status == "START"),
                nb_win = games.Count(g => g.status == "WIN"),
                nb_lose = games.Count(g => g.status == "LOSE"),
                playtime,
                time_load = 2,
                time_no_ads = playtime / 1000,
                time_ads = ads.Count * 5,
                fps = 60,
                fps_no_ads = 60,
                fps_ads = 58,
                app_tracking_status = "",
                push_notif_status = "",
                attribution = new { network = "organic", campaign = "", adgroup = "", creative = "" },
                bundleID = "com.korvane.taxi",
                mmp = "",
                mediation = "MEDIATION",
                installerName = "store",
                subplatform = "Google",
                events = new Dictionary<string, int> { ["interstitial_show"] = ads.Count },
                games,
                inApps = Array.Empty<object>(),
                ads_interstitial = ads,
                ads_rewarded = Array.Empty<object>(),
                ads_banner = Array.Empty<object>(),
                ads_inapp = Array.Empty<object>(),
            },
        });

    private string NewKey()
    {
        Span<byte> bytes = stackalloc byte[16];
        _random.NextBytes(bytes);
        // Marks the key as a version 4 GUID. Guid reads its third group low byte first, so byte 7
        // leads that group: 0xAB becomes 0x4B.
        bytes[7] = (byte)(bytes[7] & 0x0F | 0x40);
        // Sets the top two bits to 10, the standard variant: 0xFF becomes 0xBF.
        bytes[8] = (byte)(bytes[8] & 0x3F | 0x80);
        return new Guid(bytes).ToString();
    }

    /// <summary>
    /// Box–Muller: two uniform draws give one normal value with mean 0 and deviation 1. Taking 1 −
    /// NextDouble() keeps the logarithm away from 0.
    /// </summary>
    private double Gauss() => Math.Sqrt(-2 * Math.Log(1 - _random.NextDouble())) * Math.Cos(2 * Math.PI * _random.NextDouble());
}
