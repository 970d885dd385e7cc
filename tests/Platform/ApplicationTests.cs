/*
 * Checks the static Application class: which addresses OpenURL passes on, how a language code is
 * chosen, and the platform facts it reports. xUnit builds a new instance for each test case, so
 * the constructor can swap the static urlOpener for one that adds to a list, and Dispose puts the
 * earlier one back. The tests then judge a call by its result, by that list and by the captured
 * log, without starting a browser.
 */
using Korvane.Engine;
using Korvane.Tests.Support;

namespace Korvane.Tests.Platform;

public sealed class ApplicationTests : IDisposable
{
    private readonly TestWorld _tw = new();
    private readonly LogCapture _log = Debug.Capture();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the opener that was in
    /// place before the test set its own.
    /// </summary>
    private readonly Action<string> _savedOpener = Application.urlOpener;
    private readonly List<string> _opened = [];

    public ApplicationTests() => Application.urlOpener = _opened.Add;

    public void Dispose()
    {
        Application.urlOpener = _savedOpener;
        _log.Dispose();
        _tw.Dispose();
    }

    [Theory]
    [InlineData("https://korvane.example/privacy", "https://korvane.example/privacy")]
    [InlineData("http://127.0.0.1:8080/a b?q=1", "http://127.0.0.1:8080/a%20b?q=1")]
    [InlineData("HTTPS://Korvane.Example", "https://korvane.example/")]
    public void Web_addresses_go_to_the_opener_as_one_absolute_address(string url, string expected)
    {
        Assert.True(Application.OpenURL(url));
        // The opener gets the normalised address, not the text passed in: a space becomes %20,
        // scheme and host go to lower case, and a bare host gains a slash.
        Assert.Equal([expected], _opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("korvane.example/privacy")]
    [InlineData("/privacy")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@korvane.example")]
    [InlineData("ftp://korvane.example/x")]
    [InlineData("https://")]
    [InlineData("https://korvane.example/\n--flag")]
    [InlineData("-https://korvane.example")]
    public void Anything_else_is_refused_with_an_error(string? url)
    {
        Assert.False(Application.OpenURL(url));
        // A refusal that was logged but still opened the address would pass the other two checks.
        Assert.Empty(_opened);
        Assert.True(_log.Contains("Refused", LogLevel.Error));
    }

    [Fact]
    public void A_failing_opener_is_logged_not_thrown()
    {
        Application.urlOpener = _ => throw new InvalidOperationException("no browser");
        Assert.False(Application.OpenURL("https://korvane.example"));
        Assert.True(_log.Contains("no browser", LogLevel.Error));
    }

    [Theory]
    [InlineData("de-DE", null, "de", "German")]
    [InlineData("pt-BR", null, "pt", "Portuguese")]
    [InlineData("zh-Hant-TW", null, "zh", "Chinese")]
    [InlineData("nb-NO", null, "no", "Norwegian")]
    [InlineData("", "fr_CA.UTF-8", "fr", "French")]
    [InlineData("", "he_IL", "he", "Hebrew")]
    [InlineData("", "C.UTF-8", "en", "English")]
    [InlineData("", null, "en", "English")]
    [InlineData("", "fil_PH", "fil", "Unknown")]
    public void The_system_language_comes_from_the_culture_or_else_the_locale(string culture, string? lang, string code, string name)
    {
        // The variable lookup is passed in, so the machine's own locale plays no part.
        // "fr_CA.UTF-8" is cut to "fr", "nb" is mapped to "no", and both "C.UTF-8" and a missing
        // LANG end at "en".
        string actual = Application.LanguageCodeOf(culture, v => v == "LANG" ? lang : null);
        Assert.Equal((code, name), (actual, Application.LanguageName(actual)));
    }

    [Fact]
    public void Platform_facts_are_filled_in()
    {
        Assert.Matches(@"^\d+\.\d+", Application.version);
        Assert.Equal(Application.isDebugBuild ? InstallMode.DeveloperBuild : InstallMode.Store, Application.installMode);
        Assert.False(string.IsNullOrWhiteSpace(Application.deviceModel));
        Assert.False(string.IsNullOrWhiteSpace(Application.operatingSystem));
        Assert.InRange(Application.systemMemorySize, 1, int.MaxValue);
        Assert.Equal(Environment.ProcessorCount, Application.processorCount);
        // an ISO code: two letters, or three for a language ISO 639-1 has no code for ("fil")
        Assert.Matches("^[a-z]{2,3}$", Application.systemLanguageCode);
    }
}
