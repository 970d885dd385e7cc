using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

/// <summary>A list of fifteen 150-unit rows (2250 tall) opened from a field at y 1200: it fits neither way.</summary>
public class DropdownScrollTests
{
    private const float Row = 150f;

    private static Dropdown MakeLong(int value = 0)
    {
        var c = Canvas();
        var names = Enumerable.Range(0, 15).Select(i => $"language {i}");
        var dd = UIFactory.CreateDropdown("Languages", c.transform, names);
        dd.rectTransform.Place(Vector2.Zero, new Vector2(100, 1200), new Vector2(600, 100));
        dd.itemHeight = Row;
        dd.SetValueWithoutNotify(value);
        return dd;
    }

    private static Button Item(int i) =>
        Scene.FindObjectsOfType<Button>().Single(b => b.gameObject.name.StartsWith($"Item {i}:"));

    private static Rect ViewRect(Dropdown dd) => dd.listView!.rectTransform.worldRect;

    private static void Wheel(TestWorld tw, float notches)
    {
        Input.Feed.Scroll(new Vector2(0, notches));
        tw.Step();
    }

    [Fact]
    public void A_list_taller_than_the_screen_opens_on_the_roomier_side_and_stays_on_screen()
    {
        using var tw = new TestWorld();
        var dd = MakeLong();
        tw.Tap(dd);
        var view = ViewRect(dd);
        Assert.True(view.yMin >= 1300, "opens above the field, where there is more room");
        Assert.True(view.yMax <= Screen.height);
        Assert.True(view.height < 15 * Row);
        Assert.Equal(15 * Row - view.height, dd.listView!.maxOffset, 2);
    }

    [Fact]
    public void The_wheel_scrolls_a_row_a_notch_and_clamps_at_both_ends()
    {
        using var tw = new TestWorld();
        var dd = MakeLong();
        tw.Tap(dd);
        var view = dd.listView!;
        tw.Move(ViewRect(dd).center); // the wheel scrolls what the pointer is over
        Assert.Equal(0f, view.scrollOffset);

        Wheel(tw, -1f); // towards the user: further down the list
        Assert.Equal(Row, view.scrollOffset, 2);
        Assert.Equal(new Vector2(0, -1), Input.scrollDelta); // the game still sees the raw turn, for this frame only
        tw.Step();
        Assert.Equal(Vector2.Zero, Input.scrollDelta);
        Assert.Equal(ViewRect(dd).yMax + Row, Item(0).rectTransform.worldRect.yMax, 2);

        Wheel(tw, -40f);
        Assert.Equal(view.maxOffset, view.scrollOffset, 2);
        Assert.Equal(ViewRect(dd).yMin, Item(14).rectTransform.worldRect.yMin, 2); // the last row rests on the bottom

        Wheel(tw, 40f);
        Assert.Equal(0f, view.scrollOffset);

        tw.Move(new Vector2(1000, 300)); // off the list: the wheel leaves it alone
        Wheel(tw, -1f);
        Assert.Equal(0f, view.scrollOffset);
    }

    [Theory]
    [InlineData(5f, true)]     // a wobble under the threshold is still a tap
    [InlineData(300f, false)]  // a drag scrolls by what the finger moved and chooses nothing
    [InlineData(5000f, false)] // a fling past the end stops at it
    public void A_drag_scrolls_and_does_not_choose_while_a_tap_chooses(float up, bool chooses)
    {
        using var tw = new TestWorld();
        var dd = MakeLong();
        var seen = new List<int>();
        dd.onValueChanged.AddListener(seen.Add);
        tw.Tap(dd);
        var view = dd.listView!;
        var start = Center(Item(2));

        tw.Down(start);
        for (int step = 1; step <= 10; step++) tw.Move(start + new Vector2(0, up * step / 10f));
        float offset = view.scrollOffset;
        tw.Up(start + new Vector2(0, up));

        if (chooses)
        {
            Assert.Equal([2], seen);
            Assert.False(dd.isExpanded);
            return;
        }
        Assert.Empty(seen);
        Assert.True(dd.isExpanded);
        Assert.Equal(MathF.Min(up, view.maxOffset), offset, 2);
        Assert.False(Item(2).isPressed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(14)]
    public void The_chosen_option_is_in_view_when_the_list_opens_and_a_tap_on_it_keeps_it(int value)
    {
        using var tw = new TestWorld();
        var dd = MakeLong(value);
        tw.Tap(dd);
        var view = ViewRect(dd);
        var item = Item(value).rectTransform.worldRect;
        Assert.True(item.yMin >= view.yMin - 0.01f && item.yMax <= view.yMax + 0.01f, $"{item} inside {view}");

        tw.Tap(Item(value));
        Assert.Equal(value, dd.value);
        Assert.False(dd.isExpanded);
    }

    [Fact]
    public void An_option_scrolled_out_of_view_cannot_be_pressed_where_it_would_be()
    {
        using var tw = new TestWorld();
        var dd = MakeLong();
        tw.Tap(dd);
        var hidden = Center(Item(14)); // below the view, over the field and the screen below it
        Assert.False(ViewRect(dd).Contains(hidden));

        tw.Tap(hidden);
        Assert.Equal(0, dd.value);
        Assert.False(dd.isExpanded); // the press went to the blocker around the list
    }
}
