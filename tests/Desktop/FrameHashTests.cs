/*
 * Builds a small scene of a camera, a car, a card and a label, and hashes it as the host would
 * without drawing it. One theory makes a single change and expects a new hash, after showing that
 * an unchanged frame repeats the old one. The other passes the same DamageTracker through two
 * frames and checks which rectangles it wants drawn again. Both go through Frame, which needs the
 * world stepped after a change.
 */
using System.Numerics;
using Korvane.Desktop.Drawing;
using Korvane.Engine;
using Korvane.Tests.Support;
using Image = Korvane.Engine.Image;

namespace Korvane.Tests.Desktop;

/// <summary>
/// A still frame is copied from the last one instead of drawn, on the word of this hash alone (the
/// drawables' versions and where they land): any change a player could see must change it, and a
/// frame with no change must hash the same.
/// </summary>
public class FrameHashTests
{
    private sealed class Scene
    {
        public required Camera cam;
        public required ShapeRenderer car;
        public required Image card;
        public required Text label;
    }

    private static Scene Build()
    {
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        // Half the view's height: 10 units over a window 1170 pixels high make the 117 pixels a
        // unit used further down.
        cam.orthographicSize = 5f;
        var car = new GameObject("car").AddComponent<ShapeRenderer>();
        car.sprite = Sprite.Named("car");
        car.size = new Vector2(1f, 2f);
        var canvas = UIFactory.CreateCanvas("Canvas");
        var card = UIFactory.CreateImage("Card", canvas.transform, Color.white, Sprite.Named("card"));
        card.rectTransform.Place(Vector2.Zero, new Vector2(100f, 300f), new Vector2(400f, 200f));
        var label = UIFactory.CreateText("Label", card.transform, "Level 1", 48, Color.black);
        return new Scene { cam = cam, car = car, card = card, label = label };
    }

    /// <summary>
    /// What the host hashes for a frame, as it does: the view, then every drawn thing, each also
    /// into <paramref name="damage"/> when given, whose verdict on the frame comes back too.
    /// </summary>
    private static (ulong hash, bool parts, List<PixelRect> rects) Frame(Scene s, Letterbox box, DamageTracker? damage = null)
    {
        var area = new Raylib_cs.Rectangle(box.x, box.y, box.width, box.height);
        // The camera takes its pixel size from the letterbox before anything is hashed, so a new
        // window size reaches the hash of the view.
        s.cam.pixelWidth = area.Width;
        s.cam.pixelHeight = area.Height;
        // the hash reads poses and looks only: the drawers' textures and fonts are never touched
        var world = new WorldDrawer(null!, null!);
        var ui = new UiDrawer(null!, null!);
        // Gathers what is to be drawn; the count used for hashing below is only right after this.
        ui.Collect(box);
        var scene = new DrawHash();
        world.HashView(s.cam, area, ref scene);
        scene.Add(box.width);
        // The view and the box width go in as the scene's value. When that differs from the last
        // frame's, as after a pan or a resize, the tests expect no drawing in parts.
        damage?.Begin(scene.value);
        // Starts afresh without the scene's value, so a camera pan has to show through world.Hash,
        // which is given the camera and the area.
        var hash = new DrawHash();
        world.Hash(s.cam, area, ref hash, damage);
        ui.Hash(0, ui.count - 1, box, ref hash, damage);
        var rects = new List<PixelRect>();
        // With no tracker this is false and the list stays empty.
        bool parts = damage is not null && damage.Diff(new PixelRect(box.x, box.y, box.width, box.height), rects);
        return (hash.value, parts, rects);
    }

    private static ulong FrameHash(Scene s, Letterbox box) => Frame(s, box).hash;

    /// <summary>
    /// Each name needs its case in the switch below: a name without one changes nothing, and the
    /// test then fails on equal hashes.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "car moves", "car turns", "car colour", "car sprite", "car size", "car flipped", "car hidden", "camera pans",
        "card moves", "card grows", "card colour", "card sprite", "card fill", "card hidden", "card faded by a group",
        "label text", "label size", "label colour", "window size",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_visible_change_changes_the_frame_hash_and_a_still_frame_keeps_it(string change)
    {
        using var tw = new TestWorld();
        var s = Build();
        var box = Letterbox.Fit(540, 1170);
        tw.Step();
        ulong before = FrameHash(s, box);
        tw.Step();
        Assert.Equal(before, FrameHash(s, box));

        switch (change)
        {
            // About 1.2 pixels at 117 pixels a unit, so even a very small move has to count.
            case "car moves": s.car.transform.position += new Vector3(0.01f, 0f, 0f); break;
            case "car turns": s.car.transform.eulerAngles = new Vector3(0f, 0f, 5f); break;
            case "car colour": s.car.color = new Color(1f, 0f, 0f); break;
            case "car sprite": s.car.sprite = Sprite.Named("taxi"); break;
            case "car size": s.car.size = new Vector2(1f, 2.5f); break;
            case "car flipped": s.car.flipX = true; break;
            case "car hidden": s.car.enabled = false; break;
            case "camera pans": s.cam.transform.position += new Vector3(0f, 0.5f, 0f); break;
            case "card moves": s.card.rectTransform.anchoredPosition += new Vector2(1f, 0f); break;
            case "card grows": s.card.transform.localScale = new Vector3(1.2f); break;
            case "card colour": s.card.color = new Color(1f, 1f, 1f, 0.5f); break;
            case "card sprite": s.card.sprite = Sprite.Named("button"); break;
            case "card fill":
                s.card.imageType = ImageType.Filled;
                s.card.fillAmount = 0.5f;
                break;
            case "card hidden": s.card.gameObject.SetActive(false); break;
            // The card's own colour stays as it was; only the group above its look changes, and
            // the hash must still follow.
            case "card faded by a group": s.card.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f; break;
            case "label text": s.label.text = "Level 2"; break;
            case "label size": s.label.fontSize = 40; break;
            case "label colour": s.label.color = Color.white; break;
            case "window size": box = Letterbox.Fit(600, 1300); break;
        }
        tw.Step();
        Assert.NotEqual(before, FrameHash(s, box));
    }

    /// <summary>
    /// Screen y grows upwards and window y downwards, so the top left corner takes yMax and the
    /// bottom right takes yMin.
    /// </summary>
    private static PixelRect WindowRect(Graphic g, Letterbox box)
    {
        var r = g.rectTransform.worldRect;
        var tl = box.ScreenToWindow(new Vector2(r.xMin, r.yMax));
        var br = box.ScreenToWindow(new Vector2(r.xMax, r.yMin));
        return PixelRect.Covering(tl.X, tl.Y, br.X, br.Y);
    }

    /// <summary>
    /// The second value names what the redrawn rectangles must stay near; null means that the whole
    /// frame has to be drawn.
    /// </summary>
    [Theory]
    [InlineData("car moves", "car")]
    [InlineData("car turns", "car")]
    [InlineData("card colour", "card")]
    [InlineData("label text", "card")]
    [InlineData("camera pans", null)]
    [InlineData("window size", null)]
    public void A_change_is_drawn_again_around_what_changed_alone(string change, string? where)
    {
        using var tw = new TestWorld();
        var s = Build();
        var box = Letterbox.Fit(540, 1170);
        var damage = new DamageTracker();
        tw.Step();
        // The first frame only gives the tracker something to compare with; its verdict is not
        // used.
        Frame(s, box, damage);
        var card = WindowRect(s.card, box);
        // Were the card most of the window, staying near it would prove little.
        Assert.True(card.area < box.width * box.height / 4);
        switch (change)
        {
            // About 35 pixels. The car's half width of 58.5 pixels plus this move stays well
            // inside the 240 allowed on each side.
            case "car moves": s.car.transform.position += new Vector3(0.3f, 0f, 0f); break;
            case "car turns": s.car.transform.eulerAngles = new Vector3(0f, 0f, 30f); break;
            case "card colour": s.card.color = new Color(1f, 0f, 0f); break;
            case "label text": s.label.text = "Level 22"; break;
            case "camera pans": s.cam.transform.position += new Vector3(0f, 0.5f, 0f); break;
            case "window size": box = Letterbox.Fit(600, 1300); break;
        }
        tw.Step();
        var (_, parts, rects) = Frame(s, box, damage);
        Assert.Equal(where is not null, parts);
        if (where is null) return;
        Assert.NotEmpty(rects);
        // the car is 1 by 2 units at the view's centre, 117 pixels a unit
        var near = where == "car" ? new PixelRect(270 - 240, 585 - 240, 480, 480) : card.Inflate(40);
        // A rectangle equals its intersection with the allowed area only when it lies wholly
        // inside it.
        Assert.All(rects, r => Assert.True(r.Intersect(near) == r, $"{r} beyond {near}"));
    }
}

