using System.Text.RegularExpressions;
using Korvane.Desktop.Drawing;
using Korvane.Engine;
using Korvane.Tests.GameCore;
using Korvane.Vostrel;

namespace Korvane.Tests.Kit;

/// <summary>
/// Every text of every screen, in every shipped language, measured with the bundled font's real
/// metrics: it must fit its box, and lines may break only between words.
/// </summary>
public sealed class TranslationFitTests : IDisposable
{
    private static readonly Lazy<FontCache> Font = new(() =>
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        return new FontCache(File.ReadAllBytes(Path.Combine(dir, FontCache.FontFile)), File.ReadAllBytes(Path.Combine(dir, FontCache.BoldFontFile)), new TextureAtlas());
    });

    private readonly ITextMeasurer _previous = Text.measurer;

    public TranslationFitTests() => Text.measurer = Font.Value;

    public void Dispose() => Text.measurer = _previous;

    public static TheoryData<string> Languages => new(["EN", "FR", "DE", "ES", "IT", "PT", "NL", "PL", "RU", "TR"]);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_fits_in(string lang)
    {
        using var log = Debug.Capture();
        using var f = new GameFixture(beforeStart: () => Application.launch = new LaunchSettings { language = lang.ToLowerInvariant() });
        var kv = f.KvManager;
        Assert.Equal(lang, kv.i18nManager.GetLanguage());
        var demo = ShowDemoAds(f, kv);
        f.Step(); // the buttons arrange their icon and label for the new texts

        // a text on a panel not shown yet is translated, and its button arranged, when it first shows
        foreach (var text in Scene.FindObjectsOfType<Text>(includeInactive: true))
            if (text.GetComponent<I18nElement>() is { } element)
                text.text = kv.i18nManager.GetString(element.key.Length > 0 ? element.key : text.text, null);
        foreach (var group in Scene.FindObjectsOfType<LabelGroup>(includeInactive: true)) group.Arrange();

        var problems = new List<string>();
        foreach (var text in Scene.FindObjectsOfType<Text>(includeInactive: true))
        {
            if (string.IsNullOrWhiteSpace(text.text)) continue;
            var layout = text.GetLayout();
            string where = $"{PathOf(text.transform)} \"{text.text}\"";
            if (!layout.fits) problems.Add("overflows: " + where);
            // only the plain space separates words: a no-break space holds its neighbours on one line
            string joined = Regex.Replace(string.Join(" ", layout.lines.Select(l => l.text)), @"[ \t\n]+", " ");
            if (joined != Regex.Replace(text.text.Trim(), @"[ \t\n]+", " ")) problems.Add("breaks inside a word: " + where);
            if (layout.lines.Skip(1).Any(l => l.text.Length > 0 && "!?:;…".Contains(l.text[0]))) problems.Add("a line starts with punctuation: " + where);
        }
        // every text has a translation: a key changed on one side only shows up here
        problems.AddRange(log.Messages(LogLevel.Error).Where(m => m.Contains("Couldn't find", StringComparison.Ordinal)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.NotNull(demo);
    }

    /// <summary>The desktop mediation's own interstitial, rewarded ad and banner, with their texts set.</summary>
    private static DesktopAdMediation ShowDemoAds(GameFixture f, KVManager kv)
    {
        var demo = new DesktopAdMediation { initDelay = 0f, loadDelay = 0f, translate = s => kv.i18nManager.GetString(s, null) };
        demo.InitializeSdk();
        f.Step();
        demo.CreateBanner("banner", BannerPosition.BottomCenter);
        demo.ShowBanner("banner");
        demo.LoadRewardedAd("rewarded");
        f.Step();
        demo.ShowRewardedAd("rewarded");
        f.Steps(3);
        return demo;
    }

    private static string PathOf(Transform t) => t.parent is null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;
}
