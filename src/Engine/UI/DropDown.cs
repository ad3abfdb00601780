/*
 * Lets the user pick one option by index and mirrors the choice in a caption. Show puts a blocker
 * over the root canvas, clones the template as the list and has BuildRows clone one row per
 * option; Hide destroys list and blocker together. Rows and blocker report clicks through a
 * DropDownItem whose Owner is this object: a row's click assigns Value, then calls Hide. Rows copy
 * the options as they stand when Show runs, so later edits appear at the next opening.
 */
namespace GameShell.Engine.UI;

/// <summary>
/// A caption showing the chosen option; a click opens a list built from the template (an inactive child
/// holding a descendant named "Item" with a label), above everything else, with a blocker behind it that
/// closes the list when the click lands elsewhere.
/// </summary>
public sealed class DropDown : Behaviour, IPointerClickHandler
{
    private const int ListSortingOrder = 30000;

    [Serialized] private Label? _captionText;
    [Serialized] private Image? _captionImage;
    [Serialized] private RectNode? _template;
    [Serialized] private int _value;
    [Serialized] private List<DropDownOption> _options = new();

    private SceneObject? _list;
    private SceneObject? _blocker;

    public UiEvent<int> OnValueChanged { get; } = new();

    public Label? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }
    public RectNode? Template { get => _template; set => _template = value; }

    /// <summary>The options; after changing the list call <see cref="RefreshShownValue"/>.</summary>
    public List<DropDownOption> Options { get => _options; set { _options = value ?? new(); RefreshShownValue(); } }

    public bool IsExpanded => SceneObject.IsAlive(_list);

    /// <summary>The chosen option's index; setting it shows the option and raises the event when it changed.</summary>
    public int Value
    {
        get => _value;
        set
        {
            int v = Clamp(value);
            // Compared after clamping: with three options and value 2, assigning 9 clamps to 2 and
            // raises nothing. Picking the current row again is likewise silent.
            if (v == _value) return;
            _value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int value)
    {
        _value = Clamp(value);
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) _options.Add(new DropDownOption(t));
        // The caption can change here although the index does not: with an empty list and index 0,
        // the first option added becomes the one shown.
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropDownOption> options)
    {
        _options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        _options.Clear();
        // Goes back to the first index without raising OnValueChanged.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can lie outside the list, because replacing or shortening Options leaves it
        // alone; the caption is then blanked.
        var option = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText != null) _captionText.Text = option?.Text ?? string.Empty;
        if (_captionImage != null)
        {
            _captionImage.Sprite = option?.Image;
            _captionImage.Enabled = option?.Image != null;
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (IsExpanded || _template == null || _options.Count == 0) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas == null) return;
        _blocker = CreateBlocker(canvas.RootCanvas);
        _list = SceneObject.Instantiate(_template.SceneObject, _template.Parent);
        _list.Name = "DropDown List";
        _list.SetActive(true);
        var listCanvas = _list.GetComponent<Canvas>() ?? _list.AddComponent<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        // Searches the clone, so adding rows and hiding the item leave the template intact for the
        // next opening.
        var item = FindByName(_list.Node, "Item");
        if (item == null)
        {
            EngineLog.Error($"Drop-down '{Name}': its template has no child named \"Item\".");
            // The blocker and the list already exist here; returning without Hide would leave both
            // on screen.
            Hide();
            return;
        }
        BuildRows(item);
    }

    public void Hide()
    {
        if (SceneObject.IsAlive(_list)) SceneObject.Destroy(_list);
        if (SceneObject.IsAlive(_blocker)) SceneObject.Destroy(_blocker);
        // Clearing both references makes IsExpanded false at once, and a second Hide does nothing.
        _list = _blocker = null;
    }

    private void BuildRows(Node item)
    {
        var itemRect = item as RectNode;
        float rowHeight = itemRect?.Size.y ?? 20;
        var start = itemRect?.AnchoredPosition ?? Vector2.zero;
        for (int i = 0; i < _options.Count; i++)
        {
            var row = SceneObject.Instantiate(item.SceneObject, item.Parent);
            row.Name = $"Item {i}: {_options[i].Text}";
            // Rows run downwards: with a start y of -10 and a height of 20, they sit at -10, -30
            // and -50.
            if (row.Node is RectNode r) r.AnchoredPosition = start - new Vector2(0, i * rowHeight);
            if (row.GetComponentInChildren<Label>() is { } label) label.Text = _options[i].Text;
            if (_options[i].Image != null && row.GetComponentInChildren<Image>() is { } image && image.SceneObject != row) image.Sprite = _options[i].Image;
            var handler = row.AddComponent<DropDownItem>();
            handler.Owner = this;
            handler.Index = i;
        }
        // Hidden only after the loop, so the rows are cloned from the item while it is still
        // active.
        item.SceneObject.SetActive(false);
        if (item.Parent is RectNode content) content.Size = new Vector2(content.Size.x, _options.Count * rowHeight);
    }

    private SceneObject CreateBlocker(Canvas root)
    {
        var blocker = new SceneObject("Blocker", new RectNode());
        blocker.Node.SetParent(root.Node, false);
        var r = (RectNode)blocker.Node;
        // Anchors at opposite corners with a zero size delta stretch the blocker over the whole
        // root canvas.
        r.AnchorMin = Vector2.zero;
        r.AnchorMax = Vector2.one;
        r.SizeDelta = Vector2.zero;
        var canvas = blocker.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.AddComponent<Image>().Color = Color.clear;
        blocker.AddComponent<DropDownItem>().Owner = this;
        return blocker;
    }

    /// <summary>
    /// Depth-first search for an exact name, below the given node only; the first match wins, and a
    /// child is tested before its own descendants.
    /// </summary>
    private static Node? FindByName(Node node, string name)
    {
        foreach (var child in node.Children)
        {
            if (child.Name == name) return child;
            if (FindByName(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>
    /// The empty case is separate because Math.Clamp throws when the maximum (-1) is below the
    /// minimum.
    /// </summary>
    private int Clamp(int value) => _options.Count == 0 ? 0 : System.Math.Clamp(value, 0, _options.Count - 1);

    /// <summary>
    /// The blocker hangs under the root canvas, not under this object, so it must be removed
    /// explicitly when the drop-down is disabled.
    /// </summary>
    protected override void OnDisable() => Hide();
}
