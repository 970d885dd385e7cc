using System.Numerics;

namespace Korvane.Engine;

/// <summary>
/// The draw order every UI consumer shares: canvases by sorting order, then each canvas' hierarchy
/// depth first in sibling order. The host draws this list front to back as given; hit testing
/// walks it backwards, so what is drawn on top is what gets the press.
/// </summary>
public static class UIRenderList
{
    /// <summary>
    /// Appends the graphics of active objects with enabled components, in draw order. Fully
    /// transparent ones are included (they still block presses); the host may skip drawing them.
    /// </summary>
    public static void Collect(List<Graphic> into) => World.current.ui.Collect(into);

    /// <summary>The top-most graphic that takes presses at a screen point, or null.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        var ui = World.current.ui;
        ui.Invalidate(); // between frames anything may have changed
        return ui.Raycast(screenPoint);
    }
}

/// <summary>Per-world UI state: canvases, pointer captures, keyboard focus and the open list.</summary>
internal sealed class UISystem
{
    public readonly List<Canvas> canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly List<Graphic> _graphics = [];
    private bool _dirty = true;

    /// <summary>Pointers pressed on the UI, with the widget that took the press (null: a plain blocker).</summary>
    private readonly Dictionary<int, Selectable?> _captures = [];

    public TextInput? focused;
    public readonly FocusNavigator focus;
    public Dropdown? openDropdown;
    public ScreenKeyboard? keyboard;

    /// <summary>How this world's texts are measured; see <see cref="Text.measurer"/>.</summary>
    public ITextMeasurer measurer = new EstimateTextMeasurer();

    /// <summary>Whether this world's platform gives an on-screen keyboard; see <see cref="ScreenKeyboard.isSupported"/>.</summary>
    public bool keyboardSupported = true;

    public UISystem() => focus = new FocusNavigator(this);

    /// <summary>Keys go to a text input or an open list, not to the game.</summary>
    public bool isModalForKeys => focused.IsAlive() || openDropdown.IsAlive() || keyboard is { active: true };

    public void BeginFrame()
    {
        _dirty = true;
        // keeps each root's scale in step with the screen before anything reads positions
        foreach (var c in canvases)
            if (!c.destroyed && c.isRootCanvas) c.UpdateScale();
    }

    public void EndFrame()
    {
        if (focused.IsAlive()) focused!.UpdateCaret();
    }

    /// <summary>Something may have switched objects on or off: walk again before the next hit test.</summary>
    public void Invalidate() => _dirty = true;

    public bool IsCaptured(int id) => _captures.ContainsKey(id);

    // ---- the walk -------------------------------------------------------------------------------

    public void Collect(List<Graphic> into)
    {
        _sorted.Clear();
        foreach (var c in canvases)
            if (!c.destroyed && c.isRootCanvas && c.isActiveAndEnabled) _sorted.Add(c);
        // insertion sort: stable, and the list is short and nearly sorted
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].sortingOrder > c.sortingOrder)
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }
            _sorted[j + 1] = c;
        }
        foreach (var c in _sorted) Walk(c.gameObject, 1f, true, null, into);
    }

    private static void Walk(GameObject go, float alpha, bool blocks, Rect? clip, List<Graphic> into)
    {
        if (!go.activeSelf) return;
        Rect? childClip = clip;
        foreach (var c in go.components)
        {
            if (c is RectMask { destroyed: false, enabled: true } mask)
            {
                var r = mask.clipRect;
                childClip = clip is Rect outer ? RectMask.Intersect(outer, r) : r;
                continue;
            }
            if (c is not CanvasGroup { destroyed: false, enabled: true } g) continue;
            if (g.ignoreParentGroups)
            {
                alpha = g.alpha;
                blocks = g.blocksRaycasts;
            }
            else
            {
                alpha *= g.alpha;
                blocks &= g.blocksRaycasts;
            }
        }
        foreach (var c in go.components)
        {
            if (c is not Graphic { destroyed: false, enabled: true } g) continue;
            g.SetDrawState(alpha, blocks, clip);
            into.Add(g);
        }
        foreach (var child in go.transform.childList) Walk(child.gameObject, alpha, blocks, childClip, into);
    }

    /// <summary>The draw list as of the last walk; walked again when something changed.</summary>
    internal List<Graphic> CurrentGraphics() => Current();

    private List<Graphic> Current()
    {
        if (_dirty)
        {
            _graphics.Clear();
            Collect(_graphics);
            _dirty = false;
        }
        return _graphics;
    }

    public Graphic? Raycast(Vector2 pos)
    {
        var list = Current();
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var g = list[i];
            if (g.raycastTarget && g.groupBlocks && !g.destroyed && (!g.isClipped || g.clip.Contains(pos)) && g.HitTest(pos)) return g;
        }
        return null;
    }

    /// <summary>The first enabled widget from the hit graphic up to its canvas root.</summary>
    internal static Selectable? HandlerOf(Graphic? g)
    {
        for (var t = g?.transform; t is not null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is Selectable { destroyed: false } s && s.isActiveAndEnabled) return s;
        }
        return null;
    }

    private Selectable? HandlerAt(Vector2 pos) => HandlerOf(Raycast(pos));

    // ---- pointers -------------------------------------------------------------------------------

    /// <summary>True when the press landed on the UI, which then owns the pointer until release.</summary>
    public bool PointerDown(int id, Vector2 pos)
    {
        var hit = Raycast(pos);
        var handler = HandlerOf(hit);
        if (focused.IsAlive() && handler != focused) Unfocus(EndEditReason.LostFocus);
        if (hit is null) return false;
        _captures[id] = handler;
        handler?.PointerDown(pos);
        _dirty = true;
        return true;
    }

    public void PointerMove(int id, Vector2 pos)
    {
        if (_captures.TryGetValue(id, out var h) && h.IsAlive()) h!.PointerMove(pos, HandlerAt(pos) == h);
    }

    public void PointerUp(int id, Vector2 pos)
    {
        if (!_captures.Remove(id, out var h) || !h.IsAlive()) return;
        h!.PointerUp(pos, HandlerAt(pos) == h);
        _dirty = true;
    }

    public void Cancel(int id)
    {
        if (_captures.Remove(id, out var h) && h.IsAlive()) h!.PointerCancel();
    }

    /// <summary>A widget went away mid-press: its pointer stays with the UI but clicks nothing.</summary>
    public void Release(Selectable s)
    {
        foreach (var id in _captures.Keys.ToArray())
            if (_captures[id] == s) _captures[id] = null;
        if (focused == s) Unfocus(EndEditReason.LostFocus);
        if (openDropdown == s) openDropdown = null;
    }

    // ---- keys -----------------------------------------------------------------------------------

    /// <summary>True when a focused input or the open list used the key.</summary>
    public bool KeyDown(KeyCode key)
    {
        if (focused.IsAlive()) return focused!.HandleKey(key);
        if (key != KeyCode.Escape) return false;
        if (openDropdown.IsAlive())
        {
            openDropdown!.Hide();
            return true;
        }
        if (keyboard is { active: true })
        {
            keyboard.Cancel();
            return true;
        }
        return false;
    }

    /// <summary>The wheel scrolls the scroll view under the pointer, if any.</summary>
    public void Scroll(Vector2 pointer, Vector2 delta)
    {
        for (var t = Raycast(pointer)?.transform; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<ScrollView>() is not { isActiveAndEnabled: true } view) continue;
            view.ScrollByNotches(delta.Y);
            return;
        }
    }

    public void Char(char c)
    {
        if (focused.IsAlive()) focused!.Insert(c);
    }

    // ---- focus ----------------------------------------------------------------------------------

    public void Focus(TextInput input)
    {
        if (focused == input) return;
        if (focused.IsAlive()) Unfocus(EndEditReason.LostFocus);
        focused = input;
    }

    public void Unfocus(EndEditReason reason)
    {
        var f = focused;
        focused = null;
        _dirty = true;
        if (f.IsAlive()) f!.EndEdit(reason);
    }
}
