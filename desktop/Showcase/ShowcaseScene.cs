/*
 * Builds the demonstration scene in one pass: sprites and camera first, then the roads and decor,
 * the vehicles, pads and passengers, and last the title, the interface panel and a star that can
 * be dragged. World objects come from Shape, or from Box for plain geometry, and are stacked by
 * sortingOrder: roads and decor at the bottom, then pads, shadows, passengers, vehicles and title.
 * After Build returns, movement comes from the attached behaviours, tweens and event handlers, so
 * no code here runs per frame by itself.
 */
using System.Numerics;
using Korvane.Engine;
using Korvane.Vostrel;

namespace Korvane.Desktop.Showcase;

/// <summary>
/// A small town that shows every drawing feature: baked roads and decor, vehicles with shadows,
/// passengers, pads, markers, the icon set and text in three scripts.
/// </summary>
public static class ShowcaseScene
{
    public static readonly Color Grass = Korvane.Palette.Grass;
    private static readonly Color Asphalt = Korvane.Palette.Asphalt;
    private static readonly Color Kerb = Korvane.Palette.Kerb;
    private static readonly Color Dash = Korvane.Palette.Dash;
    private static readonly Color Ink = Korvane.Palette.Ink;
    /// <summary>
    /// Inside this class the bare name Palette means this array, which is why the colours above
    /// spell out Korvane.Palette. Build and Panel index it up to 4, so it needs at least five
    /// entries.
    /// </summary>
    private static readonly Color[] Palette = Korvane.Palette.Cars;

    public static void Build()
    {
        // the showcase draws the game's and the kit's sprites beside its own samples
        GameSprites.Register(World.current.sprites);
        KitIcons.Register(World.current.sprites);
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        // Ten units in front of the z = 0 plane where the town lies; Pannable passes the same 10
        // as depth when it converts screen points.
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 9.6f;
        cam.backgroundColor = Grass;

        // The centre line runs from x -3.3 to 3.3 and from y -1.9 to 6.5. The cross street below
        // ends exactly on its two long sides.
        var loop = PathMath.RoundedRect(new Vector2(0f, 2.3f), new Vector2(6.6f, 8.4f), 1.4f);
        Road(loop, true);
        Road([new(-3.3f, 2.3f, 0f), new(3.3f, 2.3f, 0f)], false);
        Decor();

        // The three vehicles share one path and one speed, so the gaps set by their starting
        // distances of 0, 9 and 17 stay the same. The loop is about 27.6 long, which leaves some
        // 10.6 between the last and the taxi.
        Vehicle("taxi", "taxi", Color.white, loop, 0f, 2.6f, 1.3f, 20);
        Vehicle("car red", "car", Palette[0], loop, 9f, 2.6f, 1.3f, 20);
        Vehicle("van blue", "car_van", Palette[1], loop, 17f, 2.6f, 1.3f, 20);
        // Parked on the cross street without a PathMover. Vehicle sprites face up, so -90 degrees
        // turns it to the right, and the chevron ahead of it gets the same turn.
        var sport = Shape("car purple", "car_sport", Palette[2], new Vector3(1.2f, 2.3f, 0f), new Vector2(0.62f, 1.24f), 20);
        sport.transform.eulerAngles = new Vector3(0f, 0f, -90f);
        Shadow(sport.gameObject, new Vector2(0.78f, 1.4f));
        Shape("marker", "chevron", Palette[2].WithAlpha(0.9f), new Vector3(2.3f, 2.3f, 0f), new Vector2(0.6f, 0.6f), 25)
            .transform.eulerAngles = new Vector3(0f, 0f, -90f);

        // The pad colours pair with the passengers' bubbles below: each passenger shows the colour
        // of the pad they want to reach.
        Pad(new Vector3(-1.6f, 4.5f, 0f), Palette[3]);
        Pad(new Vector3(1.35f, 0.95f, 0f), Palette[4]);
        Passenger(new Vector3(-2.2f, -0.85f, 0f), Palette[4]);
        Passenger(new Vector3(2.2f, 3.3f, 0f), Palette[3]);
        // Drift takes over position, scale and alpha once it runs, so the values given here set
        // the base size and the point it rises from.
        Shape("puff", "puff", Color.white.WithAlpha(0.85f), new Vector3(-2.3f, -2.25f, 0f), new Vector2(0.9f, 0.9f), 30)
            .gameObject.AddComponent<Drift>();

        Title();
        Panel();
        Pannable();
    }

    /// <summary>
    /// Creates one sprite or shape object. The position is local to the parent when there is one
    /// and otherwise a world position.
    /// </summary>
    private static ShapeRenderer Shape(string name, string? sprite, Color color, Vector3 pos, Vector2 size, int order, Transform? parent = null)
    {
        var go = new GameObject(name);
        // Attached before the local position is set, so that pos is read in the parent's space.
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = pos;
        var r = go.AddComponent<ShapeRenderer>();
        // Left untouched for a null sprite, which is how Box gets a renderer that draws pure
        // geometry.
        if (sprite is not null) r.sprite = sprite;
        r.color = color;
        r.size = size;
        r.sortingOrder = order;
        return r;
    }

    /// <summary>
    /// A Shape without a sprite, drawn from its kind. The radius is assigned whatever the kind, so
    /// circles, rings and capsules just leave it at the default.
    /// </summary>
    private static ShapeRenderer Box(string name, ShapeKind kind, Color color, Vector3 pos, Vector2 size, int order, float radius = 0.2f, bool isStatic = false, Transform? parent = null)
    {
        var r = Shape(name, null, color, pos, size, order, parent);
        r.shape = kind;
        r.cornerRadius = radius;
        r.isStatic = isStatic;
        return r;
    }

    /// <summary>
    /// Draws a road as two lines over the same points. The asphalt is 0.2 narrower and one order
    /// higher, so 0.1 of kerb shows on each side.
    /// </summary>
    private static void Road(Vector3[] points, bool loop)
    {
        var kerb = new GameObject("road kerb").AddComponent<LineRenderer>();
        kerb.SetPositions(points);
        kerb.width = 1.3f;
        kerb.color = Kerb;
        kerb.isStatic = true;
        var road = new GameObject("road").AddComponent<LineRenderer>();
        road.SetPositions(points);
        road.width = 1.1f;
        road.color = Asphalt;
        road.sortingOrder = 1;
        road.isStatic = true;
        // centre dashes every metre, turned along the road
        float total = PathMath.Length(points);
        // Dash centres are 0.9 apart and each dash is 0.42 long, leaving gaps of 0.48. The 6.6
        // long cross street gets seven, from 0.3 to 5.7; the margin keeps them off both ends.
        for (float d = 0.3f; d < total - 0.3f; d += 0.9f)
        {
            var (p, dir) = PathMath.Sample(points, total, d);
            var dash = Box("dash", ShapeKind.Capsule, Dash, p, new Vector2(0.1f, 0.42f), 2, isStatic: true);
            // The capsule's long side is vertical, so the heading is reduced by 90 degrees: a road
            // going right (angle 0) turns the dash by -90. PathMover turns vehicles by the same
            // rule.
            dash.transform.eulerAngles = new Vector3(0f, 0f, MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI - 90f);
        }
        _ = loop;
    }

    /// <summary>
    /// Places the scenery that does not move, in orders 3 to 5: shadows and the pond lowest, then
    /// bodies, then roof ridges and treetops. This puts it above the roads and below pads and
    /// vehicles.
    /// </summary>
    private static void Decor()
    {
        Color[] roofs = [Color.FromBytes(0xf4, 0xe3, 0xc1), Color.FromBytes(0xf7, 0xc5, 0x9f), Color.FromBytes(0xd8, 0xe2, 0xdc)];
        (Vector3 p, Vector2 s)[] blocks =
        [
            (new(-1.2f, 4.4f, 0f), new(1.4f, 1.6f)), (new(1.1f, 4.6f, 0f), new(1.6f, 1.3f)),
            (new(-1.0f, 0.1f, 0f), new(1.8f, 1.3f)),
        ];
        for (int i = 0; i < blocks.Length; i++)
        {
            var (p, s) = blocks[i];
            // Offset right and down, as are the tree shadows, so that the light seems to come from
            // the upper left.
            Box("block shadow", ShapeKind.RoundedRectangle, new Color(0f, 0f, 0f, 0.14f), p + new Vector3(0.08f, -0.1f, 0f), s, 3, 0.2f, true);
            Box("block", ShapeKind.RoundedRectangle, roofs[i % roofs.Length], p, s, 4, 0.2f, true);
            // A darker tint of the block's own roof colour; alpha is set back to 1 so that scaling
            // the colour cannot make the ridge translucent.
            Box("roof ridge", ShapeKind.RoundedRectangle, (roofs[i % roofs.Length] * 0.9f) with { a = 1f }, p, new Vector2(s.X * 0.7f, s.Y * 0.5f), 5, 0.12f, true);
        }
        Vector3[] trees = [new(-4.1f, 7.2f, 0f), new(4.2f, 7.6f, 0f), new(-4.2f, -2.9f, 0f), new(4.1f, -1.4f, 0f), new(2.6f, 7.45f, 0f), new(-2.9f, -2.95f, 0f)];
        foreach (var t in trees)
        {
            Box("tree shadow", ShapeKind.Circle, new Color(0f, 0.1f, 0f, 0.18f), t + new Vector3(0.1f, -0.12f, 0f), new Vector2(0.9f, 0.9f), 3, isStatic: true);
            Box("tree", ShapeKind.Circle, Color.FromBytes(0x3f, 0x9b, 0x48), t, new Vector2(0.85f, 0.85f), 4, isStatic: true);
            // The lighter top is shifted up and left, opposite to the shadow.
            Box("tree top", ShapeKind.Circle, Color.FromBytes(0x5c, 0xb8, 0x5a), t + new Vector3(-0.1f, 0.1f, 0f), new Vector2(0.45f, 0.45f), 5, isStatic: true);
        }
        var pond = Box("pond", ShapeKind.Capsule, Color.FromBytes(0x5b, 0xb6, 0xea), new Vector3(1.35f, -0.2f, 0f), new Vector2(1.5f, 0.9f), 3, isStatic: true);
        // Takes its centre from the pond, so moving the pond moves the ring with it.
        Box("pond ring", ShapeKind.Ring, Color.FromBytes(0xd6, 0xee, 0xfa), pond.transform.position, new Vector2(0.6f, 0.6f), 4, isStatic: true).ringThickness = 0.12f;
    }

    /// <summary>
    /// A child of its owner, so it follows and turns with it, offset included. Order 10 keeps it
    /// above roads, decor and pads but under the vehicles at 20.
    /// </summary>
    private static void Shadow(GameObject owner, Vector2 size) =>
        Shape("shadow", "shadow", new Color(0f, 0f, 0f, 0.35f), new Vector3(0.06f, -0.1f, 0f), size, 10, owner.transform);

    /// <summary>
    /// Makes a vehicle half as wide as it is long, with a slightly larger shadow that shows around
    /// its edges: a length of 1.3 gives 0.65 by 1.3.
    /// </summary>
    private static void Vehicle(string name, string sprite, Color tint, Vector3[] path, float startAt, float speed, float length, int order)
    {
        // The zero position is temporary, because Follow puts the vehicle on its path at once.
        var body = Shape(name, sprite, tint, Vector3.Zero, new Vector2(length * 0.5f, length), order);
        Shadow(body.gameObject, new Vector2(length * 0.62f, length * 1.12f));
        var mover = body.gameObject.AddComponent<PathMover>();
        mover.Follow(path, startAt, speed);
    }

    private static void Pad(Vector3 at, Color colour)
    {
        var pad = Shape("pad", "pad", colour, at, new Vector2(1.2f, 1.2f), 8);
        // Swings the scale by 8 %, so the 1.2 wide pad varies between about 1.1 and 1.3.
        pad.gameObject.AddComponent<Pulse>();
    }

    /// <summary>
    /// Draws a figure with a speech bubble whose dot carries the destination's colour. Orders 15 to
    /// 17 stack the three parts and let a passing vehicle cover them.
    /// </summary>
    private static void Passenger(Vector3 at, Color destination)
    {
        Shape("passenger", "passenger", Color.white, at, new Vector2(0.75f, 0.75f), 15);
        Shape("bubble", "bubble", Color.white, at + new Vector3(0.3f, 0.65f, 0f), new Vector2(0.7f, 0.7f), 16);
        Shape("bubble dot", "circle", destination, at + new Vector3(0.3f, 0.7f, 0f), new Vector2(0.3f, 0.3f), 17);
    }

    /// <summary>
    /// The default order of 50 puts text over the title band at 40.
    /// </summary>
    private static TextRenderer Label(string text, Vector3 at, float size, Color colour, LabelAlignment align = LabelAlignment.Center, int order = 50)
    {
        var go = new GameObject("label");
        go.transform.position = at;
        var t = go.AddComponent<TextRenderer>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = align;
        t.sortingOrder = order;
        return t;
    }

    /// <summary>A marker in the town that follows a drag anywhere off the interface.</summary>
    private static void Pannable()
    {
        // Order 35 draws the star over vehicles and puff but under the title band. The tween
        // changes scale and the drag changes position, so the two do not disturb each other.
        var marker = Shape("drag me", "star", Color.FromBytes(0xff, 0xe0, 0x4d), new Vector3(0f, -2.5f, 0f), new Vector2(0.7f, 0.7f), 35);
        // the marker breathes so it reads as something to grab
        marker.transform.TweenScale(1.18f, 0.6f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopMode.Yoyo);
        var hub = new GameObject("Gestures").AddComponent<GestureHub>();
        var pan = new PanGestureRecognizer();
        hub.AddGesture(pan);
        // Captured by the handler below, so it keeps the star's position from the start of a drag
        // through its later updates.
        var start = Vector3.Zero;
        pan.onStateUpdated += g =>
        {
            var cam = Camera.main;
            if (cam is null) return;
            // Must run before the move below, which also handles the Began state and would
            // otherwise use the previous drag's start.
            if (g.state == GestureState.Began) start = marker.transform.position;
            if (g.state is GestureState.Began or GestureState.Executing)
            {
                // Both focus points are converted to world space and only their difference is
                // applied, so the star does not jump under the finger. Working from the start of
                // the drag each time, instead of adding small steps, also avoids accumulated
                // error.
                var a = cam.ScreenToWorldPoint(new Vector3(g.startFocusX, g.startFocusY, 10f));
                var b = cam.ScreenToWorldPoint(new Vector3(g.focusX, g.focusY, 10f));
                marker.transform.position = start + new Vector3(b.X - a.X, b.Y - a.Y, 0f);
            }
        };
    }

    /// <summary>
    /// The band spans y from 7.6 to 9.3, and both lines of text lie inside it.
    /// </summary>
    private static void Title()
    {
        Box("title band", ShapeKind.RoundedRectangle, Color.FromBytes(0xff, 0xc9, 0x2a), new Vector3(0f, 8.45f, 0f), new Vector2(8.2f, 1.7f), 40, 0.5f);
        Label("Korvane Taxi", new Vector3(0f, 8.6f, 0f), 0.78f, Ink);
        Label("swipe to drive · deliver everyone", new Vector3(0f, 7.95f, 0f), 0.3f, Ink.WithAlpha(0.8f));
    }

    /// <summary>
    /// Builds the interface from top to bottom: sample texts and stars, input and dropdown, a row
    /// of icon buttons, then the timer, play button and progress bar. Everything is parented to the
    /// panel, so positions are relative to it.
    /// </summary>
    private static void Panel()
    {
        var canvas = UIFactory.CreateCanvas("Showcase UI");
        var root = canvas.transform;
        var panel = UIFactory.CreateImage("Panel", root, Color.FromBytes(0xfb, 0xfb, 0xf8));
        panel.shape = ImageShape.RoundedRectangle;
        panel.cornerRadius = 56f;
        panel.rectTransform.anchorMin = new Vector2(0f, 0f);
        panel.rectTransform.anchorMax = new Vector2(1f, 0f);
        panel.rectTransform.pivot = new Vector2(0.5f, 0f);
        // The anchors span the full width, so the -72 leaves a margin of 36 on each side, matching
        // the 36 below; the height is a fixed 820.
        panel.rectTransform.sizeDelta = new Vector2(-72f, 820f);
        panel.rectTransform.anchoredPosition = new Vector2(0f, 36f);
        var p = panel.transform;

        string[] lines = ["Latin: Ça va? Größe, Łódź, Ærø", "Кириллица: Привет, такси!", "Ελληνικά: Γειά σου, ταξί!"];
        for (int i = 0; i < lines.Length; i++)
        {
            var t = UIFactory.CreateText("Line", p, lines[i], 46, Ink, TextAnchor.MiddleLeft);
            // Each line sits 68 lower than the one before: -44, -112, -180.
            t.rectTransform.Place(new Vector2(0f, 1f), new Vector2(60f, -44f - i * 68f), new Vector2(780f, 64f));
        }
        for (int i = 0; i < 3; i++)
        {
            var star = UIFactory.CreateImage("Star", p, Color.FromBytes(0xff, 0xc1, 0x2e), i < 2 ? "star" : "star_outline");
            // Counted back from the right edge, so the stars run left to right at -248, -152 and
            // -56 and the outlined one comes last.
            star.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-56f - (2 - i) * 96f, -84f), new Vector2(88f, 88f));
            // the stars pop in one after another, overshooting a little
            star.transform.localScale = Vector3.Zero;
            // Starts at 0.4, 0.58 and 0.76 seconds; until then the zero scale keeps each star
            // hidden.
            star.transform.TweenScale(1f, 0.45f).SetEase(Ease.OutBack).SetDelay(0.4f + i * 0.18f);
        }

        var input = UIFactory.CreateTextInput("Name", p, "Your name", 44);
        input.rectTransform.Place(new Vector2(0f, 1f), new Vector2(56f, -276f), new Vector2(540f, 104f));
        // Has to follow Place, because Outline copies the field's rectangle as it is at that
        // moment.
        Outline(input.gameObject.GetComponent<Image>()!);
        // longer than the field: it is clipped at rest and slides while edited
        input.SetTextWithoutNotify("Alexandra Konstantinopoulou-Wright");
        // more than fit below the field: the open list scrolls
        string[] languages =
        [
            "English", "Русский", "Ελληνικά", "Deutsch", "Français", "Español", "Italiano", "Português",
            "Polski", "Nederlands", "Svenska", "Čeština", "Türkçe", "Українська", "Română",
        ];
        var langs = UIFactory.CreateDropdown("Language", p, languages, 44);
        langs.itemHeight = 150f; // rows a thumb can hit; fifteen of them are taller than the screen
        langs.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-56f, -276f), new Vector2(480f, 104f));
        Outline(langs.gameObject.GetComponent<Image>()!);

        string[] icons = ["icon_gear", "icon_sound_on", "icon_music_on", "icon_vibration", "icon_heart", "icon_person", "icon_lock"];
        for (int i = 0; i < icons.Length; i++)
        {
            var b = UIFactory.CreateButton(icons[i], p, "", Palette[i % Palette.Length]);
            var bg = b.gameObject.GetComponent<Image>()!;
            bg.shape = ImageShape.Circle;
            // Subtracting 3 centres seven buttons, from -474 to 474, so it must change with the
            // number of icons. The spacing of 158 leaves 34 between circles of 124.
            b.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2((i - 3) * 158f, -424f), new Vector2(124f, 124f));
            var icon = UIFactory.CreateImage("Icon", b.transform, Color.white, icons[i]);
            // Lets a press on the icon reach the button beneath it.
            icon.raycastTarget = false;
            icon.rectTransform.Stretch(24f, 24f, 24f, 24f);
        }

        var timer = UIFactory.CreateImage("Timer", p, Palette[3], "circle");
        // Filled images show the part given by fillAmount, which Progress changes each frame for
        // this timer and for the bar's fill.
        timer.imageType = ImageType.Filled;
        timer.fillMethod = FillMethod.Radial360;
        timer.rectTransform.Place(new Vector2(0f, 0f), new Vector2(72f, 60f), new Vector2(120f, 120f));
        var bar = UIFactory.CreateImage("Bar back", p, Color.FromBytes(0xe3, 0xe6, 0xea));
        bar.shape = ImageShape.RoundedRectangle;
        bar.cornerRadius = 18f;
        bar.rectTransform.Place(new Vector2(1f, 0f), new Vector2(-72f, 102f), new Vector2(240f, 36f));
        var fill = UIFactory.CreateImage("Bar fill", bar.transform, Palette[4]);
        fill.shape = ImageShape.RoundedRectangle;
        fill.cornerRadius = 18f;
        fill.imageType = ImageType.Filled;
        // Covers the whole back bar; the visible length comes from fillAmount and not from the
        // rectangle.
        fill.rectTransform.Stretch();
        panel.gameObject.AddComponent<Progress>().Bind(timer, fill);

        var play = UIFactory.CreateButton("Play", p, "Play", Color.FromBytes(0x2f, 0xb3, 0x5a), 56, Color.white);
        play.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 55f), new Vector2(520f, 130f));
        ((Image)play.targetGraphic!).cornerRadius = 65f;
        // Relies on the factory having made the text the button's first child. The icon is added
        // afterwards and leaves that index alone.
        var label = play.transform.GetChild(0).GetComponent<Text>()!;
        // The uneven insets of 150 and 70 push the text aside to make room for the play icon.
        label.rectTransform.Stretch(150f, 4f, 70f, 4f);
        var playIcon = UIFactory.CreateImage("Icon", play.transform, Color.white, "icon_play");
        playIcon.raycastTarget = false;
        playIcon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(120f, 0f), new Vector2(64f, 64f));
        var speaker = play.gameObject.AddComponent<AudioSource>();
        // The clip should be heard on a press and not when the scene opens.
        speaker.playOnAwake = false;
        speaker.clip = Tone.Make("blip", 660f, 0.18f);
        // Shared by successive presses through the closure; null until the first one.
        Tween? punch = null;
        play.onClick.AddListener(() =>
        {
            speaker.PlayOneShot(speaker.clip);
            // a second press restarts the punch from rest rather than from mid-swing
            punch?.Kill();
            play.transform.localScale = Vector3.One;
            punch = play.transform.TweenPunchScale(new Vector3(0.12f, 0.12f, 0f), 0.4f, 6, 0.6f);
        });
    }

    /// <summary>
    /// Adds a border to a field that has already been placed. Rectangle and corner radius are
    /// copied once, so moving or resizing the field later would leave the frame behind.
    /// </summary>
    private static void Outline(Image field)
    {
        // a sliced frame keeps a thin even border and the field's corner radius at any size; it is
        // the field's sibling, drawn just over it, because a field's mask clips what is inside it
        var frame = UIFactory.CreateImage("Border", field.transform.parent, Color.FromBytes(0xc9, 0xcf, 0xd6), "panel_frame");
        frame.imageType = ImageType.Sliced;
        frame.cornerRadius = field.cornerRadius;
        // The frame covers the field, so it must let presses through to it.
        frame.raycastTarget = false;
        var rt = frame.rectTransform;
        var f = field.rectTransform;
        (rt.anchorMin, rt.anchorMax, rt.pivot, rt.anchoredPosition, rt.sizeDelta) = (f.anchorMin, f.anchorMax, f.pivot, f.anchoredPosition, f.sizeDelta);
        // One place after the field, so the frame is drawn over it but still under the siblings
        // that come later.
        frame.transform.SetSiblingIndex(field.transform.GetSiblingIndex() + 1);
    }
}
