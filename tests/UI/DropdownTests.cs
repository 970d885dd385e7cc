/*
 * Opens a three-option dropdown over a full-screen button and drives it with taps, keys and option
 * edits. Each test builds its own TestWorld before any scene object, then checks the value, the
 * caption, the events raised and where the list lands. MakeDropdown supplies the field, and Item
 * finds an option's button once the list is open.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class DropdownTests
{
    private static Dropdown MakeDropdown(float y = 1500)
    {
        var c = Canvas();
        // a full-screen button underneath: presses outside the list must not reach it
        var under = UIFactory.CreateButton("Under", c.transform, "", Color.white);
        under.rectTransform.Stretch();
        under.onClick.AddListener(() => throw new Xunit.Sdk.XunitException("the press went through the open list"));
        var dd = UIFactory.CreateDropdown("AB", c.transform, ["control", "variant A", "variant B"]);
        dd.rectTransform.Place(Vector2.Zero, new Vector2(100, y), new Vector2(600, 100));
        return dd;
    }

    /// <summary>
    /// The colon ends the index in the name, so "Item 1:" cannot also match "Item 10:". Single
    /// throws on no match or on two, so a missing or duplicated option fails the test here.
    /// </summary>
    private static Button Item(int i) =>
        Scene.FindObjectsOfType<Button>().Single(b => b.gameObject.name.StartsWith($"Item {i}:"));

    [Theory]
    [InlineData(1500f)] // room below: the list opens downwards
    [InlineData(100f)]  // at the bottom of the screen: it opens upwards
    public void Choosing_an_item_sets_the_value_and_closes_the_list(float y)
    {
        using var tw = new TestWorld();
        var dd = MakeDropdown(y);
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        Assert.Equal("control", dd.captionText!.text);

        tw.Tap(dd);
        Assert.True(dd.isExpanded);
        var item2 = Item(2);
        var r = item2.rectTransform.worldRect;
        Assert.Equal(600, r.width, 2);
        // The field spans y to y + 100 with y pointing up. At 1500 the option's top must be at
        // most 1500; at 100 its bottom must be at least 200, so neither overlaps the field.
        if (y > 1000) Assert.True(r.yMax <= y);
        else Assert.True(r.yMin >= y + 100);

        tw.Tap(item2);
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
        Assert.Equal([2], seen);
        Assert.Equal("variant B", dd.captionText.text);
    }

    [Fact]
    public void A_press_outside_or_Escape_closes_without_choosing()
    {
        using var tw = new TestWorld();
        var dd = MakeDropdown();
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);

        tw.Tap(dd);
        tw.Tap(new Vector2(1000, 300));
        Assert.False(dd.isExpanded);

        tw.Tap(dd);
        tw.Key(KeyCode.Escape);
        Assert.False(dd.isExpanded);
        // The open list uses up this Escape, so the game does not also see a back press.
        Assert.False(Input.backPressed);
        Assert.Empty(seen);
        Assert.Equal(0, dd.value);
    }

    [Fact]
    public void Clearing_and_adding_options_refreshes_the_caption_and_hiding_the_field_closes_the_list()
    {
        using var tw = new TestWorld();
        var dd = MakeDropdown();
        dd.ClearOptions();
        Assert.Equal("", dd.captionText!.text);
        dd.AddOptions(["one", "two"]);
        // Index 7 is past the end of two options and lands on the last one, index 1.
        dd.value = 7;
        Assert.Equal(1, dd.value);
        Assert.Equal("two", dd.captionText.text);

        tw.Tap(dd);
        dd.gameObject.SetActive(false);
        Assert.False(dd.isExpanded);
        // isExpanded turns false at once, while the list's canvas is looked for only after another
        // frame.
        tw.Step();
        Assert.DoesNotContain(Scene.FindObjectsOfType<Canvas>(), c => c.gameObject.name == "Dropdown List");
    }

    [Fact]
    public void The_open_list_lines_up_with_its_field_on_a_scaled_canvas()
    {
        using var tw = new TestWorld();
        Screen.width = Screen.referenceWidth / 2; // the canvas is scaled by one half
        Screen.height = Screen.referenceHeight / 2;
        var dd = MakeDropdown();
        tw.Step();
        var field = dd.rectTransform.worldRect;
        // 600 canvas units at half scale make 300 screen pixels.
        Assert.Equal(300, field.width, 2);

        tw.Tap(dd);
        var item = Item(0).rectTransform.worldRect;
        Assert.Equal(field.xMin, item.xMin, 2);
        Assert.Equal(field.width, item.width, 2);
        Assert.Equal(field.yMin, item.yMax, 2); // right under the field
    }
}
