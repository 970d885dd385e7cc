using System.Numerics;

namespace Korvane.Engine;

/// <summary>One entry of a drop-down list.</summary>
public sealed class OptionData
{
    public OptionData(string text = "", Sprite? image = null)
    {
        this.text = text;
        this.image = image;
    }

    public string text { get; set; }
    public Sprite? image { get; set; }
}

/// <summary>
/// Shows the chosen option; a click opens the list of all options on top of everything, a choice
/// sets <see cref="value"/> and closes it, and a press outside the list (or Escape) closes it. A list
/// taller than the room on screen shows what fits and scrolls by wheel or drag.
/// </summary>
public sealed class Dropdown : Selectable
{
    /// <summary>Sorting order of the open list's canvas: above menus, below the screen keyboard.</summary>
    public const int listSortingOrder = 30000;

    /// <summary>Canvas units an open list keeps clear of the screen's edge.</summary>
    private const float screenMargin = 16f;

    private int _value;
    private GameObject? _list;
    private ScrollView? _view;

    public List<OptionData> options { get; } = [];

    /// <summary>Shows the chosen option's text; and its image when there is one.</summary>
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }

    public UIEvent<int> onValueChanged { get; } = new();

    // look of the list
    public float itemHeight { get; set; }
    public Color listColor { get; set; } = new(1f, 1f, 1f, 1f);
    public Color itemColor { get; set; } = new(1f, 1f, 1f, 1f);
    public Color selectedItemColor { get; set; } = new(0.85f, 0.9f, 1f, 1f);
    public Color itemTextColor { get; set; } = Color.black;

    public int value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            if (v == _value) { RefreshShownValue(); return; }
            _value = v;
            RefreshShownValue();
            onValueChanged.Invoke(_value);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        _value = Clamp(v);
        RefreshShownValue();
    }

    private int Clamp(int v) => options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);

    public bool isExpanded => _list.IsAlive() && _list!.activeSelf;

    /// <summary>The open list's scrolling view (a masked panel of option buttons); null while closed.</summary>
    public ScrollView? listView => isExpanded && _view.IsAlive() ? _view : null;

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> items)
    {
        options.AddRange(items);
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        var option = _value < options.Count ? options[_value] : null;
        if (captionText.IsAlive()) captionText!.text = option?.text ?? "";
        if (captionImage.IsAlive())
        {
            captionImage!.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    protected override void OnClick(Vector2 screenPos)
    {
        if (isExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list: its own root canvas, at the same scale as ours, under or above this field.</summary>
    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled || options.Count == 0) return;
        var ui = gameObject.world.ui;
        if (ui.openDropdown.IsAlive() && ui.openDropdown != this) ui.openDropdown!.Hide();
        ui.openDropdown = this;
        ui.Invalidate();

        var root = new GameObject("Dropdown List", new RectTransform());
        _list = root;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = listSortingOrder;
        canvas.scaleFactor = transform.root.gameObject.GetComponent<Canvas>()?.scaleFactor ?? 1f;
        canvas.UpdateScale(); // takes the scale at once: the list is placed through it below

        // the blocker takes every press outside the list
        var blocker = UIFactory.CreateImage("Blocker", root.transform, Color.clear);
        blocker.rectTransform.Stretch();
        var outside = blocker.gameObject.AddComponent<Button>();
        outside.focusable = false;
        outside.onClick.AddListener(Hide);

        Span<Vector2> corners = stackalloc Vector2[4];
        rectTransform.GetWorldCorners(corners);
        var rootRt = canvas.rectTransform;
        var bottomLeft = rootRt.ScreenToLocal(corners[0]);
        var topRight = rootRt.ScreenToLocal(corners[2]);
        float width = topRight.X - bottomLeft.X;
        float rowHeight = itemHeight > 0f ? itemHeight : topRight.Y - bottomLeft.Y;
        float listHeight = rowHeight * options.Count;
        var screen = rootRt.rect;
        // a long list opens on the roomier side and scrolls inside what fits there
        float roomBelow = MathF.Max(rowHeight, bottomLeft.Y - screen.yMin - screenMargin);
        float roomAbove = MathF.Max(rowHeight, screen.yMax - topRight.Y - screenMargin);
        bool below = listHeight <= roomBelow || (listHeight > roomAbove && roomBelow >= roomAbove);
        float viewHeight = MathF.Min(listHeight, below ? roomBelow : roomAbove);

        var panel = UIFactory.CreateImage("List", root.transform, listColor);
        var prt = panel.rectTransform;
        prt.anchorMin = prt.anchorMax = new Vector2(0.5f, 0.5f);
        prt.pivot = below ? new Vector2(0f, 1f) : new Vector2(0f, 0f);
        prt.sizeDelta = new Vector2(width, viewHeight);
        prt.anchoredPosition = below ? bottomLeft : new Vector2(bottomLeft.X, topRight.Y);
        panel.gameObject.AddComponent<RectMask>();
        var view = panel.gameObject.AddComponent<ScrollView>();
        view.wheelStep = rowHeight;
        var content = UIFactory.CreateRect("Content", panel.transform);
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, listHeight);
        content.anchoredPosition = Vector2.Zero;
        view.content = content;
        _view = view;

        int fontSize = captionText?.fontSize ?? (int)(rowHeight * 0.5f);
        for (int i = 0; i < options.Count; i++)
        {
            int index = i;
            var item = UIFactory.CreateButton($"Item {i}: {options[i].text}", content, options[i].text,
                i == _value ? selectedItemColor : itemColor, fontSize, itemTextColor);
            item.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, -i * rowHeight), new Vector2(width, rowHeight));
            if (options[i].image is not null)
            {
                var icon = UIFactory.CreateImage("Icon", item.transform, Color.white);
                icon.sprite = options[i].image;
                icon.preserveAspect = true;
                icon.raycastTarget = false;
                icon.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(rowHeight * 0.1f, 0f), new Vector2(rowHeight * 0.8f, rowHeight * 0.8f));
            }
            item.onClick.AddListener(() => Choose(index));
            item.isMain = i == _value; // the keys' focus opens on the chosen option
        }
        // the chosen option opens in the middle of the view, as far as the ends allow
        view.scrollOffset = _value * rowHeight - (viewHeight - rowHeight) * 0.5f;
    }

    private void Choose(int index)
    {
        Hide();
        value = index;
    }

    /// <summary>Closes the list if it is open.</summary>
    public void Hide()
    {
        if (_list is null) return;
        var list = _list;
        _list = null;
        _view = null;
        if (!destroyed && gameObject.world.ui.openDropdown == this) gameObject.world.ui.openDropdown = null;
        if (list.IsAlive())
        {
            list.SetActive(false); // out of the draw list and hit tests at once
            Destroy(list);
        }
        if (!destroyed) gameObject.world.ui.Invalidate();
    }
}
