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
public sealed class TranslationFitTests
{
    private static readonly Lazy<FontCache> Font = new(() =>
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");
        return new FontCache(File.ReadAllBytes(Path.Combine(dir, FontCache.FontFile)), File.ReadAllBytes(Path.Combine(dir, FontCache.BoldFontFile)), new TextureAtlas());
    });

    private static readonly string[] Codes = ["EN", "FR", "DE", "ES", "IT", "PT", "NL", "PL", "RU", "TR"];

    public static TheoryData<string> Languages => new(Codes);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_fits_in(string lang)
    {
        using var log = Debug.Capture();
        using var f = new GameFixture(beforeStart: () =>
        {
            Text.measurer = Font.Value;
            Application.launch = new LaunchSettings { language = lang.ToLowerInvariant() };
        });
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
            if (text.transform.parent?.Find("bClose") is RectTransform close && Beside(text.rectTransform.worldRect, close.worldRect)
                && close.worldRect.xMin - RightEdge(text, layout) < CloseClearance)
                problems.Add("runs into the close button: " + where);
        }
        // every text has a translation: a key changed on one side only shows up here
        problems.AddRange(log.Messages(LogLevel.Error).Where(m => m.Contains("Couldn't find", StringComparison.Ordinal)));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.NotNull(demo);
    }

    [Fact]
    public void A_button_label_takes_one_size_in_every_language_and_shrinks_alone_only_when_it_must()
    {
        using var f = new GameFixture();
        var kv = f.KvManager;
        var sizes = new Dictionary<LabelGroup, List<(string lang, string text, int size)>>();
        foreach (string lang in Codes)
        {
            kv.i18nManager.SetLanguage(lang);
            f.Step();
            foreach (var group in Scene.FindObjectsOfType<LabelGroup>(includeInactive: true))
            {
                // a tutorial's button is translated when its panel first shows
                group.label.text = kv.i18nManager.GetString(group.label.GetComponent<I18nElement>()!.key, null);
                group.Arrange();
                var layout = group.label.GetLayout();
                Assert.True(layout.fits, $"{lang}: \"{group.label.text}\" overflows");
                (sizes.TryGetValue(group, out var list) ? list : sizes[group] = []).Add((lang, group.label.text, layout.fontSize));
            }
        }
        Assert.NotEmpty(sizes);
        foreach (var (group, all) in sizes)
        {
            bool FitsAt(string text, int size) => Text.measurer.Width(text, size, group.label.bold) <= group.maxWidth
                && Text.measurer.LineHeight(size) <= group.label.rectTransform.sizeDelta.Y;
            int design = group.label.fontSize;
            int floor = (int)MathF.Ceiling(design * LabelGroup.ReasonableShare);
            var reasonable = all.Where(e => e.size >= floor).ToList();
            Assert.NotEmpty(reasonable);
            int shared = reasonable[0].size;
            string what = $"{all[0].text}: " + string.Join(", ", all.Select(e => $"{e.lang} {e.size}"));
            Assert.True(reasonable.All(e => e.size == shared), "more than one size: " + what);
            // as large as all of them allow
            Assert.True(shared == design || reasonable.Any(e => !FitsAt(e.text, shared + 1)), "could be larger: " + what);
            // one that is smaller could not take the shared size, and takes the largest it can
            foreach (var (lang, text, size) in all.Where(e => e.size < floor))
                Assert.True(!FitsAt(text, shared) && !FitsAt(text, size + 1), $"{lang} shrinks more than it must: " + what);
        }
    }

    [Fact]
    public void The_language_names_share_one_size_as_large_as_the_longest_allows()
    {
        using var f = new GameFixture(beforeStart: () => Text.measurer = Font.Value);
        var entries = f.KvManager.settingManager.langsGrid!.GetComponentsInChildren<LangSelector>(true);
        Assert.Equal(Codes.Order(), entries.Select(e => e.lang).Order());
        var layouts = entries.Select(e => (e.label!, layout: e.label!.GetLayout())).ToArray();
        Assert.All(layouts, l => Assert.True(l.layout.fits, l.Item1.text + " overflows"));
        int size = Assert.Single(layouts.Select(l => l.layout.fontSize).Distinct());
        var rect = layouts[0].Item1.rectTransform.rect;
        Assert.True(size == LangSelector.NAME_SIZE || layouts.Any(l => Text.measurer.Width(l.Item1.text, size + 1, false) > rect.width), $"{size} could be larger");
    }

    [Fact]
    public void A_button_is_arranged_again_when_the_hosts_font_replaces_the_estimate()
    {
        // the host builds the scene before its font is loaded: a new world measures with the estimate
        using var f = new GameFixture(beforeStart: () => Application.launch = new LaunchSettings { language = "en" });
        Assert.IsType<EstimateTextMeasurer>(Text.measurer);
        var play = Scene.FindObjectsOfType<LabelGroup>(includeInactive: true).Single(g => g.transform.parent!.name == "bPlay");
        Text.measurer = Font.Value;
        f.Step(); // "PLAY" stays "PLAY" in English
        Assert.Equal(Font.Value.Width("PLAY", play.label.maxSize, true) + 8f, play.label.rectTransform.sizeDelta.X, 2);
    }

    /// <summary>The least room between a title and the close button beside it, in canvas units.</summary>
    private const float CloseClearance = 30f;

    /// <summary>The button is on the text's right, level with it.</summary>
    private static bool Beside(Rect text, Rect button) =>
        button.xMin > text.xMin && button.yMin < text.yMax && button.yMax > text.yMin;

    /// <summary>Where the text's longest line ends, in the canvas.</summary>
    private static float RightEdge(Text text, TextLayout layout)
    {
        var local = text.rectTransform.rect;
        var world = text.rectTransform.worldRect;
        float right = layout.lines.Max(l => l.topLeft.X + l.width);
        return world.xMin + (right - local.xMin) * world.width / local.width;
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
