using System.Numerics;
using TorqueTown.Platform.Core;

namespace TorqueTown.Platform.Ui;

/// <summary>
/// A pick-one-of-several widget: it shows the current option in <see cref="CaptionText"/> and a
/// click opens a list of the options drawn above everything else on screen. Clicking a row picks
/// that option and closes the list; a press anywhere outside the list closes it without change.
/// <para>
/// The open list is built at run time in a canvas of its own, sorted above the dropdown's canvas
/// by <see cref="ListSortOrderOffset"/>. A full-screen transparent blocker under the rows takes
/// every press that misses them, so nothing beneath the list is clicked. The list follows the
/// dropdown's placement each frame (window resizes included). It opens below the dropdown, or
/// above it when there is no room below.
/// </para>
/// </summary>
public sealed class Dropdown : Selectable
{
    /// <summary>The options, in order. After changing them, call <see cref="RefreshShownValue"/>.</summary>
    public List<string> Options = new();

    /// <summary>Shows the current option.</summary>
    public Text? CaptionText;

    /// <summary>Runs with the new index each time <see cref="Value"/> changes.</summary>
    public UiEvent<int> OnValueChanged = new();

    // Look of the open list.
    public float RowHeight = 56f;
    public float ListPadding = 6f;

    /// <summary>Gap between the dropdown and its open list.</summary>
    public float ListGap = 6f;

    public float ListCornerRadius = 16f;
    public Color ListColor = WidgetColors.Panel;
    public Color ListOutlineColor = WidgetColors.PanelOutline;
    public float ListOutlineWidth = 1.5f;
    public Color RowColor = WidgetColors.Row;
    public Color MarkedRowColor = WidgetColors.RowMarked;
    public Color MarkColor = WidgetColors.Accent;
    public Color RowTextColor = WidgetColors.Label;
    public float RowFontSize = 26f;

    /// <summary>Colour of the full-screen blocker behind the open list (a dim); clear by default.</summary>
    public Color BlockerColor = Color.Clear;

    /// <summary>How far above the dropdown's canvas the list's canvas is sorted.</summary>
    public int ListSortOrderOffset = 1000;

    private int _value;
    private ListParts? _list;

    /// <summary>The index of the current option, clamped to the options (0 when there are none).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The current option's text, or an empty text when there are no options.</summary>
    public string SelectedText => _value < Options.Count ? Options[_value] : "";

    public bool IsExpanded => Own is { } list && list.Root.ActiveSelf && !list.Root.IsDestroyed;

    /// <summary>The open list's canvas object once built (scripts and tools).</summary>
    public SceneObject? ListObject => Own?.Root;

    /// <summary>Number of option rows in the open list.</summary>
    public int RowCount => IsExpanded ? Math.Min(_list!.Rows.Count, Options.Count) : 0;

    /// <summary>The row showing option <paramref name="index"/> while the list is open.</summary>
    public DropdownItem? GetRow(int index) => index >= 0 && index < RowCount ? _list!.Rows[index] : null;

    /// <summary>The list parts when they are this dropdown's (a template copy not yet alive still holds the original's).</summary>
    private ListParts? Own => _list != null && _list.Owner == this ? _list : null;

    /// <summary>Changes the current option and the caption without running the listeners.</summary>
    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        var clamped = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        var changed = clamped != _value;
        _value = clamped;
        ShowValue();
        if (changed && notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    /// <summary>After the options changed: clamps the value (without notifying), updates the caption and the open list.</summary>
    public void RefreshShownValue()
    {
        Set(_value, notify: false);
        if (IsExpanded)
        {
            // Rebuilt and placed afresh for the new options (closed when there are none left).
            Hide();
            Show();
        }
    }

    private void ShowValue()
    {
        if (CaptionText != null)
        {
            CaptionText.Value = SelectedText;
        }
        if (IsExpanded)
        {
            MarkRows();
        }
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (!Interactable)
        {
            return;
        }
        PlayClick();
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <summary>Opens the list of options (nothing happens when there are none or the dropdown is not on a canvas).</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || Options.Count == 0 || IsExpanded)
        {
            return;
        }
        var canvas = SceneObject.RectTransform?.FindCanvas();
        if (canvas == null || Scene == null)
        {
            return;
        }
        if (_list != null && (_list.Root.IsDestroyed || !ChainMatches(_list, canvas)))
        {
            Discard();
        }
        _list ??= Build(canvas);
        _list.Canvas.SortOrder = canvas.SortOrder + ListSortOrderOffset;
        FillRows();
        _list.Blocker.Color = BlockerColor;
        Follow(_list);
        PlacePanel(_list, canvas);
        _list.Root.SetActive(true);
    }

    /// <summary>Closes the list without changing the value.</summary>
    public void Hide()
    {
        if (Own is { } list && !list.Root.IsDestroyed)
        {
            list.Root.SetActive(false);
        }
    }

    internal void Pick(int index)
    {
        Hide();
        Value = index;
    }

    protected internal override void OnCreated()
    {
        // A copy of a template starts without the original's list.
        _list = null;
    }

    protected internal override void OnActivated()
    {
        base.OnActivated();
        Set(_value, notify: false);
    }

    protected internal override void OnStarted() => ShowValue();

    protected internal override void OnDeactivated() => Hide();

    protected internal override void OnDestroyed() => Discard();

    protected internal override void OnLateFrame()
    {
        var list = _list;
        if (list == null || !list.Root.ActiveSelf)
        {
            return;
        }
        if (!Interactable)
        {
            Hide();
            return;
        }
        var canvas = SceneObject.RectTransform?.FindCanvas();
        if (list.Root.IsDestroyed || canvas == null || !ChainMatches(list, canvas))
        {
            // The dropdown moved to another parent while open: close, and build afresh next time.
            Hide();
            Discard();
            return;
        }
        var order = canvas.SortOrder + ListSortOrderOffset;
        if (list.Canvas.SortOrder != order)
        {
            list.Canvas.SortOrder = order;
        }
        Follow(list);
    }

    private void Discard()
    {
        var list = _list;
        _list = null;
        if (list != null && !list.Root.IsDestroyed)
        {
            list.Root.SetActive(false);
            list.Root.Scene?.Destroy(list.Root);
        }
    }

    /// <summary>
    /// The list's canvas mirrors the dropdown's chain of parents up to its canvas with empty
    /// frames whose placement is copied each frame, so the panel, a child of the innermost frame,
    /// lands exactly where the dropdown is at every layout.
    /// </summary>
    private ListParts Build(Canvas canvas)
    {
        var scene = Scene!;
        var root = scene.CreateUiObject(Name + " List");
        root.SetActive(false);
        var list = new ListParts(this, root, root.AddComponent<Canvas>());

        var blocker = scene.CreateUiObject("Blocker", root);
        blocker.RectTransform!.Stretch();
        list.Blocker = blocker.AddComponent<Image>();
        blocker.AddComponent<DropdownBlocker>().Owner = this;

        for (var t = SceneObject.RectTransform; t != null && t.SceneObject != canvas.SceneObject; t = t.Parent as RectTransform)
        {
            list.Sources.Add(t);
        }
        var parent = root;
        for (var i = list.Sources.Count - 1; i >= 0; i--)
        {
            parent = scene.CreateUiObject(i == 0 ? "Frame" : "Frame Parent", parent);
            list.Frames.Add(parent.RectTransform!);
        }
        list.Frames.Reverse();

        var panel = scene.CreateUiObject("Panel", parent);
        var image = panel.AddComponent<Image>();
        image.Color = ListColor;
        image.CornerRadius = ListCornerRadius;
        image.OutlineColor = ListOutlineColor;
        image.OutlineWidth = ListOutlineWidth;
        list.Panel = panel.RectTransform!;
        return list;
    }

    private bool ChainMatches(ListParts list, Canvas canvas)
    {
        var i = 0;
        var t = SceneObject.RectTransform;
        for (; t != null && t.SceneObject != canvas.SceneObject; t = t.Parent as RectTransform, i++)
        {
            if (i >= list.Sources.Count || list.Sources[i] != t)
            {
                return false;
            }
        }
        return t != null && i == list.Sources.Count;
    }

    private static void Follow(ListParts list)
    {
        for (var i = 0; i < list.Sources.Count; i++)
        {
            var s = list.Sources[i];
            var f = list.Frames[i];
            f.AnchorMin = s.AnchorMin;
            f.AnchorMax = s.AnchorMax;
            f.Pivot = s.Pivot;
            f.AnchoredPosition = s.AnchoredPosition;
            f.SizeDelta = s.SizeDelta;
            if (f.LocalScale != s.LocalScale)
            {
                f.LocalScale = s.LocalScale;
            }
        }
    }

    private float ListHeight => Options.Count * RowHeight + 2 * ListPadding;

    private void PlacePanel(ListParts list, Canvas canvas)
    {
        var own = SceneObject.RectTransform!.CanvasRect;
        var root = canvas.RootRect;
        var height = ListHeight;
        var fitsBelow = own.Bottom + ListGap + height <= root.Bottom;
        var fitsAbove = own.Y - ListGap - height >= root.Y;
        var image = list.Panel.SceneObject.GetComponent<Image>()!;
        image.Color = ListColor;
        image.OutlineColor = ListOutlineColor;
        if (fitsBelow || !fitsAbove)
        {
            list.Panel.AnchorMin = new Vector2(0, 1);
            list.Panel.AnchorMax = new Vector2(1, 1);
            list.Panel.Pivot = new Vector2(0.5f, 0);
            list.Panel.AnchoredPosition = new Vector2(0, ListGap);
        }
        else
        {
            list.Panel.AnchorMin = new Vector2(0, 0);
            list.Panel.AnchorMax = new Vector2(1, 0);
            list.Panel.Pivot = new Vector2(0.5f, 1);
            list.Panel.AnchoredPosition = new Vector2(0, -ListGap);
        }
        list.Panel.SizeDelta = new Vector2(0, height);
    }

    private void FillRows()
    {
        var list = _list!;
        var scene = Scene!;
        while (list.Rows.Count < Options.Count)
        {
            list.Rows.Add(BuildRow(scene, list, list.Rows.Count));
        }
        for (var i = 0; i < list.Rows.Count; i++)
        {
            var row = list.Rows[i];
            var shown = i < Options.Count;
            row.SceneObject.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            var rt = row.SceneObject.RectTransform!;
            rt.AnchorMin = new Vector2(0, 0);
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = new Vector2(0.5f, 0);
            rt.AnchoredPosition = new Vector2(0, ListPadding + i * RowHeight);
            rt.SizeDelta = new Vector2(-2 * ListPadding, RowHeight);
            row.Label!.Value = Options[i];
            row.Label.FontSize = RowFontSize;
            row.Label.Color = RowTextColor;
        }
        MarkRows();
    }

    private static DropdownItem BuildRow(Scene scene, ListParts list, int index)
    {
        var obj = scene.CreateUiObject("Item " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), list.Panel.SceneObject);
        var background = obj.AddComponent<Image>();
        background.CornerRadius = 12f;
        var item = obj.AddComponent<DropdownItem>();
        item.Owner = list.Owner;
        item.Index = index;
        item.TargetGraphic = background;

        var mark = scene.CreateUiObject("Mark", obj);
        mark.RectTransform!.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(6, 26));
        var markImage = mark.AddComponent<Image>();
        markImage.CornerRadius = 3f;
        markImage.RaycastTarget = false;
        item.Mark = markImage;

        var label = scene.CreateUiObject("Label", obj);
        label.RectTransform!.Stretch(28, 0, 12, 0);
        var text = label.AddComponent<Text>();
        text.Alignment = TextAnchor.MiddleLeft;
        item.Label = text;
        return item;
    }

    private void MarkRows()
    {
        var rows = _list!.Rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var marked = i == _value;
            row.Background.Color = marked ? MarkedRowColor : RowColor;
            row.Label!.Bold = marked;
            row.Mark!.Color = MarkColor;
            row.Mark.SceneObject.SetActive(marked);
        }
    }

    private sealed class ListParts
    {
        public ListParts(Dropdown owner, SceneObject root, Canvas canvas)
        {
            Owner = owner;
            Root = root;
            Canvas = canvas;
        }

        public Dropdown Owner { get; }

        public SceneObject Root { get; }

        public Canvas Canvas { get; }

        public Image Blocker { get; set; } = null!;

        public RectTransform Panel { get; set; } = null!;

        /// <summary>The dropdown's rectangle and its parents' up to the canvas, innermost first.</summary>
        public List<RectTransform> Sources { get; } = new();

        /// <summary>The frames mirroring <see cref="Sources"/>, in the same order.</summary>
        public List<RectTransform> Frames { get; } = new();

        public List<DropdownItem> Rows { get; } = new();
    }
}
