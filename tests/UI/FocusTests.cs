using System.Numerics;
using Korvane.Engine;
using Korvane.Tests.Support;
using static Korvane.Tests.UI.UIHelpers;

namespace Korvane.Tests.UI;

public class FocusTests
{
    /// <summary>
    /// Two rows of two buttons over one wide button, on the reference screen:
    ///   A B
    ///   C D
    ///   [ W  ]   (main)
    /// </summary>
    private sealed class Grid
    {
        public readonly Dictionary<string, Button> buttons = [];
        public readonly List<string> clicks = [];

        public Grid(Transform parent)
        {
            Add(parent, "A", 200, 2000, 300, 200);
            Add(parent, "B", 700, 2000, 300, 200);
            Add(parent, "C", 200, 1600, 300, 200);
            Add(parent, "D", 700, 1620, 300, 200); // a little lower or higher is still the same row
            Add(parent, "W", 100, 1000, 1000, 250).isMain = true;
        }

        private Button Add(Transform parent, string name, float x, float y, float w, float h)
        {
            var b = UIFactory.CreateButton(name, parent, name, Color.white);
            b.rectTransform.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
            b.onClick.AddListener(() => clicks.Add(name));
            buttons[name] = b;
            return b;
        }

        public string? focused => Focus.current?.gameObject.name;
    }

    private static void Keys(TestWorld tw, params KeyCode[] keys)
    {
        foreach (var k in keys) tw.Key(k);
    }

    [Theory]
    // the first key shows where the focus starts (the main button) and moves nothing
    [InlineData("", "Tab", "W")]
    [InlineData("", "DownArrow", "W")]
    // Tab goes in reading order and wraps; Shift+Tab goes back
    [InlineData("Tab", "Tab", "A")]
    [InlineData("Tab Tab", "Tab", "B")]
    [InlineData("Tab Tab Tab", "Tab", "C")]
    [InlineData("Tab Tab", "Shift+Tab", "W")]
    // the arrows go to the nearest button that way, the one straight along first
    [InlineData("Tab", "UpArrow", "C")]
    [InlineData("Tab UpArrow", "UpArrow", "A")]
    [InlineData("Tab UpArrow", "RightArrow", "D")]
    [InlineData("Tab UpArrow UpArrow", "DownArrow", "C")]
    [InlineData("Tab UpArrow RightArrow", "DownArrow", "W")]
    // nothing that way: the focus stays
    [InlineData("Tab", "DownArrow", "W")]
    [InlineData("Tab UpArrow", "LeftArrow", "C")]
    // the pad's d-pad moves as the arrows do
    [InlineData("Tab", "GamepadUp", "C")]
    public void Tab_and_the_arrows_move_the_focus_between_the_buttons(string before, string key, string expected)
    {
        using var tw = new TestWorld();
        var grid = new Grid(Canvas().transform);
        foreach (var k in before.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Press(tw, k);
        Press(tw, key);
        Assert.Equal(expected, grid.focused);
        Assert.Empty(grid.clicks);
        Assert.Equal(Vector2.Zero, Input.GetDirectionDown()); // the arrows that moved the focus steer nothing
    }

    private static void Press(TestWorld tw, string key)
    {
        if (key.StartsWith("Shift+", StringComparison.Ordinal))
        {
            Input.Feed.KeyDown(KeyCode.LeftShift);
            tw.Key(Enum.Parse<KeyCode>(key["Shift+".Length..]));
            Input.Feed.KeyUp(KeyCode.LeftShift);
            tw.Step();
        }
        else tw.Key(Enum.Parse<KeyCode>(key));
    }

    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.GamepadA)]
    public void Confirm_presses_the_main_button_while_the_ring_is_hidden_then_the_focused_one(KeyCode confirm)
    {
        using var tw = new TestWorld();
        var grid = new Grid(Canvas().transform);
        tw.Key(confirm);
        Assert.Equal(["W"], grid.clicks);
        Assert.Equal("W", grid.focused); // the key showed the ring on what it pressed
        Keys(tw, KeyCode.UpArrow, KeyCode.UpArrow);
        tw.Key(confirm);
        Assert.Equal(["W", "A"], grid.clicks);

        // after the mouse the ring is gone: confirm is the main button's again
        tw.Move(new Vector2(10, 10));
        Assert.False(Focus.visible);
        tw.Key(confirm);
        Assert.Equal(["W", "A", "W"], grid.clicks);
    }

    [Fact]
    public void A_button_pressed_by_a_key_shows_its_pressed_tint_for_a_moment_as_a_tap_would()
    {
        using var tw = new TestWorld();
        var grid = new Grid(Canvas().transform);
        var face = grid.buttons["W"].targetGraphic!;
        var normal = face.drawColor;
        tw.Key(KeyCode.Enter);
        Assert.Equal(grid.buttons["W"].colors.pressedColor.r * normal.r, face.drawColor.r, 3);
        tw.Steps(7, 0.02f); // past 0.12 s of real time
        Assert.Equal(normal, face.drawColor);
    }

    [Fact]
    public void Without_a_main_button_the_first_confirm_only_shows_the_ring()
    {
        using var tw = new TestWorld();
        var grid = new Grid(Canvas().transform);
        grid.buttons["W"].isMain = false;
        tw.Key(KeyCode.Enter);
        Assert.Empty(grid.clicks);
        Assert.Equal("A", grid.focused);
        tw.Key(KeyCode.Enter);
        Assert.Equal(["A"], grid.clicks);
    }

    [Fact]
    public void A_mouse_press_or_move_hides_the_ring_a_nudge_does_not_and_the_next_key_brings_it_back_where_it_was()
    {
        using var tw = new TestWorld();
        var grid = new Grid(Canvas().transform);
        Input.Feed.PointerMove(0, new Vector2(5, 5));
        Keys(tw, KeyCode.Tab, KeyCode.Tab); // W, then A
        Assert.Equal("A", grid.focused);
        tw.Move(new Vector2(7, 6)); // a hand resting on the mouse
        Assert.True(Focus.visible);
        tw.Move(new Vector2(40, 40));
        Assert.False(Focus.visible);
        Assert.Null(Focus.current);
        tw.Key(KeyCode.Tab); // shows the ring again where it was, without moving on
        Assert.Equal("A", grid.focused);

        tw.Tap(new Vector2(5, 5)); // a tap on nothing
        Assert.False(Focus.visible);
        tw.Key(KeyCode.DownArrow);
        Assert.Equal("A", grid.focused);
    }

    [Fact]
    public void A_held_key_moves_once_each_repeat_once_more_and_a_press_within_one_frame_counts_once()
    {
        using var tw = new TestWorld();
        var grid = new Grid(Canvas().transform);
        tw.Key(KeyCode.Tab); // W
        Input.Feed.KeyDown(KeyCode.Tab);
        tw.Steps(30); // held for 30 frames, no repeat from the keyboard yet
        Assert.Equal("A", grid.focused);
        Input.Feed.KeyRepeat(KeyCode.Tab);
        tw.Step();
        Assert.Equal("B", grid.focused);
        Input.Feed.KeyUp(KeyCode.Tab);
        tw.Steps(5);
        Assert.Equal("B", grid.focused);

        // held Enter presses once, its repeats press nothing
        Input.Feed.KeyDown(KeyCode.Enter);
        tw.Step();
        for (int i = 0; i < 5; i++)
        {
            Input.Feed.KeyRepeat(KeyCode.Enter);
            tw.Step();
        }
        Input.Feed.KeyUp(KeyCode.Enter);
        tw.Step();
        Assert.Equal(["B"], grid.clicks);

        // down and up between two frames: one move, one press
        Input.Feed.KeyDown(KeyCode.DownArrow);
        Input.Feed.KeyUp(KeyCode.DownArrow);
        Input.Feed.KeyDown(KeyCode.Space);
        Input.Feed.KeyUp(KeyCode.Space);
        tw.Step();
        Assert.Equal("D", grid.focused);
        Assert.Equal(["B", "D"], grid.clicks);
    }

    [Fact]
    public void Only_buttons_a_press_could_reach_now_take_the_focus()
    {
        using var tw = new TestWorld();
        var canvas = Canvas();
        var grid = new Grid(canvas.transform);
        grid.buttons["B"].interactable = false;
        grid.buttons["C"].gameObject.SetActive(false);
        grid.buttons["D"].focusable = false;
        // off the screen, as a panel waiting above it
        var away = UIFactory.CreateButton("Away", canvas.transform, "", Color.white);
        away.rectTransform.Place(Vector2.Zero, new Vector2(200, 3000), new Vector2(300, 200));
        // under a group that locks its buttons
        var locked = UIFactory.CreateRect("Locked", canvas.transform).Stretch();
        locked.gameObject.AddComponent<CanvasGroup>().interactable = false;
        UIFactory.CreateButton("L", locked, "", Color.white).rectTransform.Place(Vector2.Zero, new Vector2(200, 400), new Vector2(300, 200));
        tw.Step();
        Assert.Equal(["A", "W"], Focus.Reachable().Select(s => s.gameObject.name));

        // a panel with a backdrop on top: only its own button is left, and it is the main one now
        var over = Canvas("Over", 10);
        UIFactory.CreateImage("Backdrop", over.transform, new Color(0f, 0f, 0f, 0.5f)).rectTransform.Stretch();
        var ok = UIFactory.CreateButton("OK", over.transform, "OK", Color.white);
        ok.rectTransform.Place(Vector2.Zero, new Vector2(400, 600), new Vector2(400, 200));
        ok.onClick.AddListener(() => grid.clicks.Add("OK"));
        tw.Step();
        Assert.Equal(["OK"], Focus.Reachable().Select(s => s.gameObject.name));
        tw.Key(KeyCode.Enter); // no main button reachable: the ring shows on the panel's only button
        tw.Key(KeyCode.Enter);
        Assert.Equal(["OK"], grid.clicks);
    }

    [Fact]
    public void A_main_button_that_comes_up_while_the_keys_are_in_use_takes_the_focus()
    {
        using var tw = new TestWorld();
        var canvas = Canvas();
        var grid = new Grid(canvas.transform);
        Keys(tw, KeyCode.Tab, KeyCode.Tab); // A
        var panel = Canvas("Panel", 10);
        UIFactory.CreateImage("Backdrop", panel.transform, Color.black).rectTransform.Stretch();
        var ok = UIFactory.CreateButton("OK", panel.transform, "OK", Color.white);
        ok.rectTransform.Place(Vector2.Zero, new Vector2(400, 600), new Vector2(400, 200));
        ok.isMain = true;
        ok.interactable = false; // a panel whose button unlocks after a moment
        tw.Step();
        Assert.Null(Focus.current); // A is covered: no ring
        ok.interactable = true;
        tw.Step();
        Assert.Same(ok, Focus.current);

        // the panel goes: the screen's main button under it takes the focus back
        panel.gameObject.SetActive(false);
        tw.Step();
        Assert.Equal("W", grid.focused);
        // a mouse player sees none of this
        tw.Tap(new Vector2(5, 5));
        panel.gameObject.SetActive(true);
        tw.Step();
        Assert.Null(Focus.current);
    }

    [Fact]
    public void The_arrows_steer_while_the_game_claims_them_and_Tab_and_Enter_still_reach_the_buttons()
    {
        using var tw = new TestWorld();
        var grid = new Grid(Canvas().transform);
        var driver = new GameObject("Driver").AddComponent<Claimer>();
        tw.Step();
        tw.Key(KeyCode.UpArrow);
        Assert.Equal(Vector2.UnitY, Input.GetDirectionDown());
        Assert.False(Focus.visible);
        tw.Key(KeyCode.Tab);
        Assert.Equal("W", grid.focused);
        tw.Key(KeyCode.GamepadLeft);
        Assert.Equal(-Vector2.UnitX, Input.GetDirectionDown());
        Assert.Equal("W", grid.focused);

        driver.enabled = false; // the claim lapses a frame after the last one
        tw.Step();
        tw.Key(KeyCode.UpArrow);
        Assert.Equal(Vector2.Zero, Input.GetDirectionDown());
        Assert.Equal("C", grid.focused);
        tw.Key(KeyCode.W); // the letters always steer
        Assert.Equal(Vector2.UnitY, Input.GetDirectionDown());
    }

    private sealed class Claimer : Behaviour
    {
        protected internal override void Update() => Input.ClaimDirections();
    }

    [Fact]
    public void A_field_takes_what_it_types_and_Tab_leaves_it_for_the_next_button()
    {
        using var tw = new TestWorld();
        var canvas = Canvas();
        var grid = new Grid(canvas.transform);
        var field = UIFactory.CreateTextInput("Field", canvas.transform, "");
        field.rectTransform.Place(Vector2.Zero, new Vector2(100, 2400), new Vector2(1000, 150));
        tw.Key(KeyCode.Tab); // W
        tw.Key(KeyCode.Tab); // the field heads the reading order
        Assert.Same(field, Focus.current);
        tw.Key(KeyCode.Enter); // starts typing in it
        Assert.True(field.isFocused);
        Input.Feed.KeyDown(KeyCode.Space);
        Input.Feed.Char(' ');
        Input.Feed.KeyUp(KeyCode.Space);
        tw.Step();
        tw.Type("ab");
        tw.Key(KeyCode.LeftArrow);
        tw.Key(KeyCode.DownArrow);
        Assert.Equal(" ab", field.text);
        Assert.Same(field, Focus.current);
        Assert.Empty(grid.clicks);
        tw.Key(KeyCode.Tab);
        Assert.False(field.isFocused);
        Assert.Equal("A", grid.focused);
    }

    [Fact]
    public void The_focus_scrolls_a_list_to_the_entry_it_lands_on()
    {
        using var tw = new TestWorld();
        var canvas = Canvas();
        var view = UIFactory.CreateImage("View", canvas.transform, Color.white);
        view.rectTransform.Place(Vector2.Zero, new Vector2(100, 1000), new Vector2(800, 600));
        view.gameObject.AddComponent<RectMask>();
        var scroller = view.gameObject.AddComponent<ScrollView>();
        var content = UIFactory.CreateRect("Content", view.transform);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 2000f);
        scroller.content = content;
        var rows = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var row = UIFactory.CreateButton("Row" + i, content, "", Color.white);
            row.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, -i * 200f), new Vector2(800f, 200f));
            rows.Add(row);
        }
        tw.Step();
        Assert.Equal(10, Focus.Reachable().Count); // rows out of view count while the list can be reached
        tw.Key(KeyCode.Tab);
        for (int i = 0; i < 5; i++) tw.Key(KeyCode.DownArrow);
        Assert.Same(rows[5], Focus.current);
        var shown = rows[5].rectTransform.worldRect;
        var box = view.rectTransform.worldRect;
        Assert.True(shown.yMin >= box.yMin - 0.5f && shown.yMax <= box.yMax + 0.5f, $"{shown} is outside {box}");
        Assert.Equal(600f, scroller.scrollOffset, 1);
        tw.Key(KeyCode.Tab); // Tab goes down the list too
        Assert.Same(rows[6], Focus.current);
        Assert.Equal(800f, scroller.scrollOffset, 1);
        for (int i = 0; i < 6; i++) tw.Key(KeyCode.UpArrow);
        Assert.Same(rows[0], Focus.current);
        Assert.Equal(0f, scroller.scrollOffset, 1);
    }

    [Fact]
    public void A_list_opened_by_the_keys_starts_on_the_chosen_option()
    {
        using var tw = new TestWorld();
        var dd = UIFactory.CreateDropdown("AB", Canvas().transform, ["control", "variant A", "variant B"]);
        dd.rectTransform.Place(Vector2.Zero, new Vector2(100, 1500), new Vector2(600, 100));
        dd.SetValueWithoutNotify(1);
        tw.Key(KeyCode.Tab);
        tw.Key(KeyCode.Enter);
        Assert.True(dd.isExpanded);
        tw.Step();
        Assert.StartsWith("Item 1:", Focus.current!.gameObject.name);
        tw.Key(KeyCode.DownArrow);
        tw.Key(KeyCode.Enter);
        Assert.False(dd.isExpanded);
        Assert.Equal(2, dd.value);
    }

    [Theory]
    // the ring's corner is the button's, out by the gap and the line; the sprite drawn is the one
    // whose roundness keeps the line's width (5 px here), never rounder than it allows
    [InlineData(ImageShape.Circle, 170f, 170f, 0f, "ring8", 50.5f)]
    [InlineData(ImageShape.RoundedRectangle, 760f, 250f, 125f, "ring8", 70.5f)]
    [InlineData(ImageShape.RoundedRectangle, 600f, 100f, 20f, "ring4", 20f)]
    [InlineData(ImageShape.Rectangle, 600f, 100f, 0f, "ring2", 10f)]
    public void The_ring_goes_round_the_focused_button_at_its_corner(ImageShape shape, float w, float h, float corner, string sprite, float radius)
    {
        using var tw = new TestWorld();
        Focus.ringStyle = new FocusRingStyle { rings = [(2f, "ring2"), (4f, "ring4"), (8f, "ring8")], width = 10f, gap = 6f, glide = 0f };
        var canvas = Canvas();
        canvas.GetComponent<CanvasScaler>()!.enabled = false;
        canvas.scaleFactor = 0.5f; // the ring takes the button's scale
        var b = UIFactory.CreateButton("B", canvas.transform, "", Color.white);
        b.rectTransform.Place(Vector2.Zero, new Vector2(400, 800), new Vector2(w, h));
        b.image!.shape = shape;
        b.image.cornerRadius = corner;
        tw.Step();
        Assert.Null(Focus.ring);
        tw.Key(KeyCode.Tab);
        var ring = Focus.ring!;
        Assert.True(ring.isActiveAndEnabled);
        Assert.False(ring.raycastTarget);
        var r = ring.rectTransform.worldRect;
        var button = b.rectTransform.worldRect;
        const float pad = (6f + 10f) * 0.5f;
        Assert.Equal(button.xMin - pad, r.xMin, 2);
        Assert.Equal(button.yMax + pad, r.yMax, 2);
        Assert.Equal(button.width + 2 * pad, r.width, 2);
        Assert.Equal(sprite, ring.sprite!.name);
        Assert.Equal(radius, ring.cornerRadius, 2);

        b.gameObject.SetActive(false);
        tw.Step();
        Assert.False(ring.enabled);
    }
}
