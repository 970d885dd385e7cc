using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// How the focus ring looks: sliced ring sprites that the game paints in its own colours, each made
/// for one roundness (the ring's corner radius over its line's width), so the line keeps about one
/// width around a pill, a round icon and a square tile alike. With no sprites no ring is drawn.
/// </summary>
public sealed class FocusRingStyle
{
    /// <summary>The ring sprites, any order; each sliced with its border the whole corner.</summary>
    public IReadOnlyList<(float roundness, Sprite sprite)> rings { get; init; } = [];

    /// <summary>The ring's line, in the focused button's canvas units.</summary>
    public float width { get; init; } = 16f;

    /// <summary>The room between the button's edge and the ring, in its canvas units.</summary>
    public float gap { get; init; } = 12f;

    /// <summary>Real seconds the ring takes to glide from one button to the next.</summary>
    public float glide { get; init; } = 0.1f;
}

/// <summary>
/// The keyboard's and the pad's focus between the buttons on screen. Nobody sees it until a key
/// moves it or presses through it; a press or a move of the mouse hides it again. Enter, Space and
/// the pad's A press the focused button, or when the ring is hidden the screen's main one
/// (<see cref="Selectable.isMain"/>); Tab and Shift+Tab go through the buttons in reading order;
/// the arrows and the d-pad go to the nearest button that way, unless the game steers with them
/// (<see cref="Input.ClaimDirections"/>). Only buttons that can be pressed now count: shown,
/// interactable, and not covered by anything on top of them.
/// </summary>
public static class Focus
{
    private static FocusNavigator N => World.current.ui.focus;

    /// <summary>The button the ring is on, or null while the ring is hidden (or the focused button cannot be reached now).</summary>
    public static Selectable? current => N.visible ? N.ringTarget : null;

    /// <summary>The ring shows (the player uses the keys).</summary>
    public static bool visible => N.visible;

    /// <summary>The look of this world's ring; the game sets its own at start.</summary>
    public static FocusRingStyle ringStyle
    {
        get => N.style;
        set => N.style = value ?? new FocusRingStyle();
    }

    /// <summary>The ring's image, once it has been shown; for the host and the tests.</summary>
    public static Image? ring => N.ringImage;

    /// <summary>The buttons a key can reach now, in reading order (top to bottom, left to right).</summary>
    public static IReadOnlyList<Selectable> Reachable() => N.Refresh().ToArray();
}

/// <summary>Per-world focus state; see <see cref="Focus"/>.</summary>
internal sealed class FocusNavigator(UISystem ui)
{
    /// <summary>Above every menu and an open list, below the screen keyboard.</summary>
    public const int ringSortingOrder = 31000;

    public Selectable? current;
    public bool visible;
    /// <summary>The focused button as of the last key or frame, when a key can reach it.</summary>
    public Selectable? ringTarget;
    public FocusRingStyle style = new();
    public Image? ringImage;

    private Selectable? _lastMain;
    private Vector2 _pointerAtKey;
    private readonly List<Selectable> _reachable = [];
    private readonly HashSet<Selectable> _seen = [];
    private readonly List<(Selectable s, Rect r)> _sort = [];
    private static readonly Comparer<(Selectable s, Rect r)> LeftToRight = Comparer<(Selectable s, Rect r)>.Create(static (a, b) => a.r.center.X.CompareTo(b.r.center.X));

    // the ring's glide: where it started from and how far along it is
    private Rect _from, _shown;
    private float _glided = 1f;

    // ---- keys -----------------------------------------------------------------------------------

    /// <summary>True when the key moved the focus or pressed a button, so nothing else takes it.</summary>
    public bool KeyDown(KeyCode key, bool shift, bool repeat, bool steering)
    {
        if (ui.keyboard is { active: true }) return false;
        bool typing = ui.focused.IsAlive();
        switch (key)
        {
            case KeyCode.Tab:
                if (typing)
                {
                    current = ui.focused;
                    ui.Unfocus(EndEditReason.LostFocus);
                }
                return Step(shift ? -1 : 1);
            case KeyCode.UpArrow or KeyCode.DownArrow or KeyCode.LeftArrow or KeyCode.RightArrow:
                if (typing || steering) return false;
                return Toward(InputState.DirectionOf(key));
            case KeyCode.Enter or KeyCode.KeypadEnter or KeyCode.Space:
                // a held confirm presses once
                if (typing || repeat) return false;
                return Press();
            default:
                return false;
        }
    }

    /// <summary>The mouse or a finger is used: the ring goes until the next key.</summary>
    public void PointerDown() => visible = false;

    /// <summary>A move of the mouse hides the ring; a nudge of a pixel or two does not.</summary>
    public void PointerMoved(Vector2 pos)
    {
        if (visible && Vector2.Distance(pos, _pointerAtKey) > 3f) visible = false;
    }

    private bool Press()
    {
        var list = Refresh();
        if (visible && current is not null && list.Contains(current))
        {
            current.Submit();
            return true;
        }
        var main = TopMain();
        if (main is not null)
        {
            Show(main);
            main.Submit();
            return true;
        }
        // no main button: the first press shows where the focus is, it never presses blindly
        if (list.Count == 0) return Engage();
        Show(Start(list));
        return true;
    }

    private bool Step(int by)
    {
        var list = Refresh();
        if (list.Count == 0) return Engage();
        int at = current is null ? -1 : list.IndexOf(current);
        if (!visible || at < 0) Show(at < 0 ? Start(list) : current!);
        else Show(list[(at + by + list.Count) % list.Count]);
        return true;
    }

    private bool Toward(Vector2 direction)
    {
        var list = Refresh();
        if (list.Count == 0) return Engage();
        if (!visible || current is null || !list.Contains(current))
        {
            Show(current is not null && list.Contains(current) ? current : Start(list));
            return true;
        }
        var from = current.rectTransform.worldRect;
        Selectable? best = null;
        float bestScore = float.PositiveInfinity;
        foreach (var s in list)
        {
            if (s == current) continue;
            float score = Score(from, s.rectTransform.worldRect, direction);
            if (score < bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        if (best is not null) Show(best);
        return true;
    }

    /// <summary>
    /// How far a button lies that way: the distance along the way plus twice the sideways gap (zero
    /// when the two overlap sideways, so the button straight below wins over a nearer one aside).
    /// Infinite for a button that is not that way: it must lie past the focused one's edge (by all
    /// but a quarter of the smaller), so one in the same row is not below, and a wide field above is
    /// not to the left.
    /// </summary>
    internal static float Score(Rect from, Rect to, Vector2 direction)
    {
        var d = to.center - from.center;
        bool vertical = direction.Y != 0f;
        float along = vertical ? d.Y * MathF.Sign(direction.Y) : d.X * MathF.Sign(direction.X);
        float slack = (vertical ? MathF.Min(from.height, to.height) : MathF.Min(from.width, to.width)) * 0.25f;
        bool past = direction.X < 0f ? to.xMax <= from.xMin + slack
            : direction.X > 0f ? to.xMin >= from.xMax - slack
            : direction.Y < 0f ? to.yMax <= from.yMin + slack
            : to.yMin >= from.yMax - slack;
        if (!past || along <= 0f) return float.PositiveInfinity;
        float gap = vertical
            ? MathF.Max(0f, MathF.Max(from.xMin, to.xMin) - MathF.Min(from.xMax, to.xMax))
            : MathF.Max(0f, MathF.Max(from.yMin, to.yMin) - MathF.Min(from.yMax, to.yMax));
        return along + 2f * gap;
    }

    /// <summary>Where the focus starts on a screen: its main button, else the first in reading order.</summary>
    private Selectable Start(List<Selectable> list) => TopMain() ?? list[0];

    /// <summary>The main button drawn on top, among those a key can reach now.</summary>
    private Selectable? TopMain()
    {
        Selectable? top = null;
        int best = -1;
        var graphics = ui.CurrentGraphics();
        foreach (var s in _reachable)
        {
            if (!s.isMain) continue;
            int at = graphics.IndexOf(s.targetGraphic ?? s.GetComponent<Graphic>()!);
            if (at > best)
            {
                best = at;
                top = s;
            }
        }
        return top;
    }

    /// <summary>
    /// A key with no button to reach (a panel whose button is still locked): the keys are in use
    /// now, so the first main button to come up takes the focus. The key goes on to the game.
    /// </summary>
    private bool Engage()
    {
        if (!visible)
        {
            Ring();
            visible = true;
            _lastMain = null;
            _pointerAtKey = World.current.input.pointerPosition;
        }
        ringTarget = null;
        return false;
    }

    private void Show(Selectable s)
    {
        Ring(); // from now on the ring follows every frame
        if (current != s || !visible) StartGlide();
        // the main button on screen as the ring comes back is no news: it does not take the focus
        if (!visible) _lastMain = TopMain();
        current = ringTarget = s;
        visible = true;
        _pointerAtKey = World.current.input.pointerPosition;
        ScrollIntoView(s);
    }

    // ---- what a key can reach -------------------------------------------------------------------

    /// <summary>The buttons a key can reach now, in reading order.</summary>
    public List<Selectable> Refresh()
    {
        ui.Invalidate(); // panels may have opened or closed since the last walk
        var graphics = ui.CurrentGraphics();
        _reachable.Clear();
        _seen.Clear();
        _sort.Clear();
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var s = UISystem.HandlerOf(graphics[i]);
            if (s is null || !_seen.Add(s)) continue;
            if (s.focusable && s.IsInteractable() && CanReach(s)) _sort.Add((s, s.rectTransform.worldRect));
        }
        // reading order: rows from the top, a row being the buttons whose middles sit within half a
        // button's height of each other, then left to right
        _sort.Sort(static (a, b) => b.r.center.Y.CompareTo(a.r.center.Y));
        int start = 0;
        while (start < _sort.Count)
        {
            var first = _sort[start].r;
            int end = start + 1;
            while (end < _sort.Count && first.center.Y - _sort[end].r.center.Y < MathF.Min(first.height, _sort[end].r.height) * 0.5f) end++;
            _sort.Sort(start, end - start, LeftToRight);
            start = end;
        }
        foreach (var (s, _) in _sort) _reachable.Add(s);
        return _reachable;
    }

    /// <summary>
    /// A press at the button's middle would land on it. A button in a scrolling list counts while the
    /// list itself can be reached: the focus scrolls it into view.
    /// </summary>
    private bool CanReach(Selectable s)
    {
        var view = ScrollerAbove(s);
        if (view is not null)
        {
            if (!view.isActiveAndEnabled) return false;
            var hit = UISystem.HandlerOf(Raycast(view.rectTransform.worldRect.center));
            return hit == view || (hit is not null && ScrollerAbove(hit) == view);
        }
        return UISystem.HandlerOf(Raycast(s.rectTransform.worldRect.center)) == s;
    }

    private Graphic? Raycast(Vector2 p)
    {
        var screen = World.current.input.screen;
        return p.X >= 0f && p.Y >= 0f && p.X < screen.width && p.Y < screen.height ? ui.Raycast(p) : null;
    }

    private static ScrollView? ScrollerAbove(Selectable s)
    {
        for (var t = s.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollView>() is { } v) return v;
        return null;
    }

    private static void ScrollIntoView(Selectable s)
    {
        var view = ScrollerAbove(s);
        if (view is null || !view.isActiveAndEnabled) return;
        float scale = MathF.Abs(view.transform.lossyScale.Y);
        if (scale <= 0f) return;
        var item = s.rectTransform.worldRect;
        var box = view.rectTransform.worldRect;
        if (item.yMax > box.yMax) view.scrollOffset -= (item.yMax - box.yMax) / scale;
        else if (item.yMin < box.yMin) view.scrollOffset += (box.yMin - item.yMin) / scale;
    }

    // ---- every frame while the keys are in use --------------------------------------------------

    /// <summary>
    /// After the frame's updates: a main button that has just come up (a panel opened, a button
    /// became pressable) takes the focus; the ring goes round the focused button, or hides while
    /// no button a key can reach has the focus.
    /// </summary>
    public void Follow()
    {
        if (!visible)
        {
            _lastMain = null;
            ShowRing(null);
            return;
        }
        // every frame while the keys are in use: only the main buttons and the focused one are tried
        ui.Invalidate();
        var main = TopMainNow();
        if (main is not null && main != _lastMain && main != current) Show(main);
        _lastMain = main;
        ringTarget = current is not null && Pressable(current) ? current : null;
        ShowRing(ringTarget);
    }

    private bool Pressable(Selectable s) => !s.destroyed && s.focusable && s.IsInteractable() && CanReach(s);

    /// <summary>The top-most main button a key can reach, found from the top of the draw list down.</summary>
    private Selectable? TopMainNow()
    {
        var graphics = ui.CurrentGraphics();
        _seen.Clear();
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var s = UISystem.HandlerOf(graphics[i]);
            if (s is { isMain: true } && _seen.Add(s) && Pressable(s)) return s;
        }
        return null;
    }

    private void StartGlide()
    {
        _from = _shown;
        _glided = ringImage is { enabled: true } ? 0f : 1f;
    }

    private void ShowRing(Selectable? s)
    {
        if (s is null || style.rings.Count == 0)
        {
            if (ringImage.IsAlive() && ringImage!.enabled) ringImage.enabled = false;
            return;
        }
        var image = Ring();
        float scale = MathF.Abs(s.rectTransform.lossyScale.Y);
        float width = style.width * scale, pad = (style.gap + style.width) * scale;
        var button = s.rectTransform.worldRect;
        var target = new Rect(button.x - pad, button.y - pad, button.width + 2f * pad, button.height + 2f * pad);
        float radius = MathF.Min(CornerOf(s, button), MathF.Min(button.width, button.height) * 0.5f) + pad;

        // the line's width stays about the same: the ring of the nearest roundness is drawn
        float want = radius / MathF.Max(width, 0.01f);
        var rings = style.rings;
        var (roundness, sprite) = rings[0];
        for (int i = 1; i < rings.Count; i++) // by index: no enumerator is made every frame
            if (MathF.Abs(MathF.Log(rings[i].roundness / want)) < MathF.Abs(MathF.Log(roundness / want))) (roundness, sprite) = rings[i];
        // never rounder than the sprite draws at the line's width, nor than the ring's own box
        radius = MathF.Min(MathF.Max(radius, width * roundness), MathF.Min(target.width, target.height) * 0.5f);

        _glided = style.glide > 0f ? MathF.Min(1f, _glided + Time.unscaledDeltaTime / style.glide) : 1f;
        float t = 1f - (1f - _glided) * (1f - _glided);
        var shown = _glided >= 1f ? target : new Rect(Vector2.Lerp(_from.position, target.position, t), Vector2.Lerp(_from.size, target.size, t));
        _shown = shown;

        var rt = image.rectTransform;
        var at = shown.center;
        if (rt.anchoredPosition != at) rt.anchoredPosition = at;
        if (rt.sizeDelta != shown.size) rt.sizeDelta = shown.size;
        image.sprite = sprite;
        image.cornerRadius = radius;
        if (!image.enabled) image.enabled = true;
    }

    /// <summary>The corner radius of the button's outline, in screen pixels.</summary>
    private static float CornerOf(Selectable s, Rect button)
    {
        var shape = s.GetComponent<Image>() ?? s.targetGraphic as Image;
        if (shape is null) return 0f;
        return shape.shape switch
        {
            ImageShape.Circle => MathF.Min(button.width, button.height) * 0.5f,
            ImageShape.RoundedRectangle => shape.cornerRadius * MathF.Abs(shape.rectTransform.lossyScale.Y),
            // a sprite brings its own corner: the image's radius tells it (unused in its drawing otherwise)
            _ => shape.sprite is not null ? shape.cornerRadius * MathF.Abs(shape.rectTransform.lossyScale.Y) : 0f,
        };
    }

    /// <summary>The ring's own canvas, in screen pixels, above everything but the screen keyboard; made once per world.</summary>
    private Image Ring()
    {
        if (ringImage.IsAlive()) return ringImage!;
        var root = new GameObject("Focus Ring", new RectTransform());
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = ringSortingOrder;
        canvas.scaleFactor = 1f;
        canvas.UpdateScale();
        root.AddComponent<FocusRingPlacer>();
        EngineObject.DontDestroyOnLoad(root);
        var image = UIFactory.CreateImage("Ring", root.transform, Color.white);
        image.raycastTarget = false; // never in the way of a press
        image.imageType = ImageType.Sliced;
        var rt = image.rectTransform;
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        ringImage = image;
        return image;
    }
}

/// <summary>Puts the ring round the focused button once every other late update has moved things.</summary>
[CreationPriority(int.MaxValue)]
internal sealed class FocusRingPlacer : Behaviour
{
    protected internal override void LateUpdate() => gameObject.world.ui.focus.Follow();
}
