/*
 * Covers OpenKeyboard, which shows an on-screen keyboard and hands the text to a callback. The
 * tests find the keyboard's buttons in the scene by object name, click them and step frames to let
 * the result arrive.
 */
using Korvane.Engine;
using Korvane.Tests.Kit;

namespace Korvane.Tests.GameCore;

public class KeyboardTests
{
    private sealed class Asker : KVBehaviour;

    [Theory]
    [InlineData("OK", "typed")]
    [InlineData("Cancel", null)]
    public void The_typed_text_is_reported_only_when_confirmed(string press, string? expected)
    {
        using var kw = new KitWorld();
        var asker = new GameObject("asker").AddComponent<Asker>();
        string? got = null;
        asker.OpenKeyboard(t => got = t, "typed");
        kw.Step();
        Assert.Null(got);
        // Cancel leaves the callback uncalled, so got keeps its null; the text here is the initial
        // one, confirmed unchanged.
        Scene.FindObjectsOfType<Button>().Single(b => b.name == press).Click();
        kw.Steps(2);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_second_request_replaces_the_first_and_reports_once()
    {
        using var kw = new KitWorld();
        var asker = new GameObject("asker").AddComponent<Asker>();
        var got = new List<string>();
        asker.OpenKeyboard(t => got.Add("first:" + t), "one");
        kw.Step();
        asker.OpenKeyboard(t => got.Add("second:" + t), "two");
        kw.Step();
        // Single throws on two matches, so the filter skips an OK button left inactive by the
        // replaced keyboard.
        Scene.FindObjectsOfType<Button>().Single(b => b.name == "OK" && b.isActiveAndEnabled).Click();
        kw.Steps(2);
        Assert.Equal(["second:two"], got);
    }

    [Fact]
    public void Without_a_keyboard_nothing_happens()
    {
        using var kw = new KitWorld();
        // The flag is static and shared with other tests, hence the finally that restores it even
        // when an assertion fails.
        ScreenKeyboard.isSupported = false;
        try
        {
            var asker = new GameObject("asker").AddComponent<Asker>();
            bool called = false;
            asker.OpenKeyboard(_ => called = true, "x");
            kw.Steps(3);
            Assert.False(called);
            Assert.Null(ScreenKeyboard.current);
        }
        finally { ScreenKeyboard.isSupported = true; }
    }
}
