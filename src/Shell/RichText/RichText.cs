using System.Globalization;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;
using GameShell.Resources;

namespace GameShell.RichText;

/// <summary>
/// The shell's text component for chat and toasts: markup with colours, gradients, links, underlines,
/// strike-through, size, bold, italic and embedded emotes, pictures and icons, drawn as one mesh from
/// the glyphs of one shared font.
/// </summary>
public class RichText : Graphic, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IEndDragHandler
{
    // Underlines and strike-throughs are drawn with the solid block and the underscore of the font itself.
    private const string FontLineGlyphs = "▇_";

    /// <summary>Asset path formats shared by every component; "{0}" is the tag argument as written.</summary>
    public static string emotePngPathFormat = "Emote/emoji_{0}";
    public static string animEmoteTmplPathFormat = "UI/RichText/Tmpls/emoji_{0}.tmpl";
    public static string cIconPngPathFormat = "UI/Images/ChatPanel/RichText/RichAtlas/Icon/{0}.tmpl";

    /// <summary>The one font every rich-text component draws with.</summary>
    public static Font? m_Font;

    // Callbacks belong to the script that set them, not to copies of the object.
    [NonSerializedField] public Action<int>? onRectClick;
    public int rectClickParam;
    [NonSerializedField] public StringCallback? onLinkClick;
    /// <summary>Called with the new <see cref="preferredHeight"/> whenever a layout changes it: within the call that set the
    /// text, or later when an emote arrives or the rectangle changes, so a list of lines need not read heights each frame.</summary>
    [NonSerializedField] public Action<float>? onPreferredHeightChanged;

    [Serialized] private string m_Text = "";
    [Serialized] private int m_FontSize = 28;
    [Serialized] private float m_LineHeght = 40;
    [Serialized] private float m_LineSpacing;
    [Serialized] private float m_OffCharX = 2;
    [Serialized] private int m_MaxChars = 1000;
    [Serialized] private bool m_IsCustomWidthToNewLine;
    [Serialized] private float m_CustomWidthToNewLine = 100;
    [Serialized] private bool m_IsNeedOutLine;
    [Serialized] private Color32 m_OutLineColor = new(0, 0, 0, 255);
    [Serialized] private Color32 m_TColor = new(0, 0, 0, 255);
    [Serialized] private bool m_IsAutoAdaptiveWidthHeight;
    [Serialized] private int m_HorizontalOverflow;
    [Serialized] private int m_VerticalOverflow;
    [Serialized] private int m_Alignment;
    [Serialized] private bool m_EnableRichText = true;

    private RichTextParser? m_TxtParser;
    internal readonly LayoutPool m_Pool = new();
    // One layout's running state, reused by the next.
    private readonly CalcCharData m_Calc = new();
    internal readonly List<LineData> m_Lines = new();
    internal readonly Dictionary<string, AssetData> m_AssetDataDict = new();
    // The asset children found by the last update of them, reused as its list.
    private readonly List<AssetIdentify> m_AssetMarks = new();
    internal float m_PreferredHeight;
    // The height last handed to onPreferredHeightChanged.
    private float m_ReportedHeight;
    internal float m_PreferredWidth;
    // The component's own copies of a parse: the parser refills its results at its next parse, which a script
    // may also ask of txtParser for another text.
    internal int[] m_StrMask = [];
    internal readonly Dictionary<int, string> m_ParamDict = new();
    internal readonly Dictionary<string, int> m_PreLoadAssetDic = new(StringComparer.Ordinal);
    internal string m_ParsedText = "";
    internal readonly string m_RefHeightGoName = "ZemRichTextRefHeightGo";
    internal bool m_IsFontTextureDirty;
    internal bool m_IsPopulateMeshDone;
    internal bool m_IsDrag;
    // Every setter of the parse's inputs parses again, so once parsed, Start need not parse the same text again.
    private bool m_Parsed;
    // The rectangle the lines were laid out in; a different one means the layout is stale.
    private Rect m_LayoutRect;

    public RichTextParser txtParser => m_TxtParser ??= new RichTextParser();

    public string text { get => m_Text; set { m_Text = value ?? ""; ParseText(); UpdateLines(); } }

    public Font? font { get => m_Font; set { m_Font = value; UpdateLines(); } }

    public int fontSize { get => m_FontSize; set { m_FontSize = System.Math.Max(1, value); UpdateLines(); } }
    public float lineHeght { get => m_LineHeght; set { m_LineHeght = value; UpdateLines(); } }
    public float lineSpacing { get => m_LineSpacing; set { m_LineSpacing = value; UpdateLines(); } }
    public float offCharX { get => m_OffCharX; set { m_OffCharX = value; UpdateLines(); } }
    public int maxChars { get => m_MaxChars; set { m_MaxChars = System.Math.Max(0, value); ParseText(); UpdateLines(); } }
    public bool isAutoAdaptiveWidthHeight { get => m_IsAutoAdaptiveWidthHeight; set { m_IsAutoAdaptiveWidthHeight = value; UpdateLines(); } }
    public bool isCustomWidthToNewLine { get => m_IsCustomWidthToNewLine; set { m_IsCustomWidthToNewLine = value; UpdateLines(); } }
    public float customWidthToNewLine { get => m_CustomWidthToNewLine; set { m_CustomWidthToNewLine = value; UpdateLines(); } }
    public bool isNeedOutLine { get => m_IsNeedOutLine; set { m_IsNeedOutLine = value; UpdateLines(); } }
    public Color32 outLineColor { get => m_OutLineColor; set { m_OutLineColor = value; if (m_IsNeedOutLine) UpdateLines(); } }
    public int horizontalOverflow { get => m_HorizontalOverflow; set { m_HorizontalOverflow = value; UpdateLines(); } }
    public int verticalOverflow { get => m_VerticalOverflow; set { m_VerticalOverflow = value; UpdateLines(); } }
    public int alignment { get => m_Alignment; set { m_Alignment = value; UpdateLines(); } }
    public bool enableRichText { get => m_EnableRichText; set { m_EnableRichText = value; ParseText(); UpdateLines(); } }

    /// <summary>The base text colour.</summary>
    public Color color { get => m_TColor; set { m_TColor = value.ToColor32(); ParseText(); UpdateLines(); } }

    // What the UI layout reads: the size of the laid-out text.
    public float preferredWidth => m_PreferredWidth;
    public float preferredHeight => m_PreferredHeight;
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    internal void ParseText()
    {
        m_Parsed = true;
        if (string.IsNullOrEmpty(m_Text))
        {
            m_ParsedText = "";
            return;
        }
        string s = m_Text.Length > m_MaxChars ? m_Text[..m_MaxChars] : m_Text;
        m_ParsedText = txtParser.Parse(s, out var mask, out var parms, out var assets, m_EnableRichText);
        // Grown only: the layout reads it up to the parsed text's length, and chat lines of every length pass through.
        if (m_StrMask.Length < mask.Length) m_StrMask = new int[mask.Length];
        mask.CopyTo(m_StrMask, 0);
        m_ParamDict.Clear();
        foreach (var (at, arg) in parms) m_ParamDict.Add(at, arg);
        m_PreLoadAssetDic.Clear();
        foreach (var (path, kind) in assets) m_PreLoadAssetDic.Add(path, kind);
        PreLoadAsset();
    }

    public void UpdateLines()
    {
        if (LayOut()) SetVerticesDirty();
        ReportHeight();
    }

    private void ReportHeight()
    {
        if (m_PreferredHeight == m_ReportedHeight) return;
        m_ReportedHeight = m_PreferredHeight;
        onPreferredHeightChanged?.Invoke(m_PreferredHeight);
    }

    /// <summary>Lays the parsed text out into lines; false when there is no font to measure with.</summary>
    private bool LayOut()
    {
        m_Pool.Recycle(m_Lines);
        m_PreferredHeight = m_PreferredWidth = 0;
        m_LayoutRect = RectNode.Rect;
        var font = m_Font;
        if (font == null) return false;
        float totalWidth = 0, totalHeight = 0;
        int strLen = m_ParsedText.Length;
        font.RequestCharactersInTexture(FontLineGlyphs, m_FontSize, FontStyle.Normal);
        var cc = m_Calc;
        cc.Reset(m_FontSize, m_TColor);
        if (strLen == 0)
        {
            m_PreferredHeight = 0;
        }
        else
        {
            cc.linedata = NewLine();
            // The vertex colours are converted again only when the colour changes.
            Color topColor = m_TColor, bottomColor = m_TColor;
            Color32 top32 = ToVertexColor(topColor), bottom32 = top32;
            bool wrap = m_HorizontalOverflow == 0;
            float wrapWidth = WrapWidth;
            for (cc.i = 0; cc.i < strLen; cc.i++)
            {
                int v = m_StrMask[cc.i];
                cc.blockType = v / RichTextParser.RICHTEXT_MULL_BASE * RichTextParser.RICHTEXT_MULL_BASE;
                cc.blockLen = v - cc.blockType;
                if (cc.blockType != 0 && HandleTag(cc)) continue;

                char ch = m_ParsedText[cc.i];
                font.GetCharacterInfo(ch, out var ci, cc.fontSize, cc.fontStyle);
                switch (cc.blockType)
                {
                    case RichTextParser.RICHTEXT_CICON_BASE: CalcCIcon(cc, ci); break;
                    case RichTextParser.RICHTEXT_RES_PATH_BASE: CalcPic(cc, ci); break;
                    case RichTextParser.RICHTEXT_EMOTE_BASE: CalcEmote(cc, ci); break;
                    default: CalcNormalChar(cc, ci); break;
                }
                cc.advanceX = cc.charW + m_OffCharX;
                cc.offcharX = m_OffCharX;
                totalWidth += cc.advanceX;
                // Most characters end no line; only those that may are handed to the line breaking.
                if ((ch == '\n' || (wrap && totalWidth - m_OffCharX >= wrapWidth)) && CalcNewLine(cc, strLen, ref totalWidth, ref totalHeight)) break;

                if (cc.assetData != null)
                {
                    cc.linedata.AddAssetData(cc.assetData, cc.charX);
                    cc.assetData = null;
                    cc.i += cc.blockLen - 1;
                }
                else if (!cc.isSpaceOrTabChar)
                {
                    if (cc.sclr != topColor) (topColor, top32) = (cc.sclr, ToVertexColor(cc.sclr));
                    if (cc.eclr != bottomColor) (bottomColor, bottom32) = (cc.eclr, ToVertexColor(cc.eclr));
                    cc.linedata.AddCharData(ch, ci, cc.charX + ci.MinX, cc.charX + ci.MaxX, top32, bottom32);
                }
                cc.charX += cc.charW + cc.offcharX;
            }
            m_PreferredHeight = totalHeight;
        }
        CalcAlign();
        return true;
    }

    private LineData NewLine() => m_Pool.Line(this, m_LineHeght);

    /// <summary>Runs the handler of a tag; false when the position holds no tag or the tag is not handled here.</summary>
    private bool HandleTag(CalcCharData cc) => cc.blockType switch
    {
        RichTextParser.RICHTEXT_COLOR_BASE => CalcColorBegin(cc),
        RichTextParser.RICHTEXT_LINK_BASE => CalcLinkBegin(cc),
        RichTextParser.RICHTEXT_UNDER_LINE_BASE => CalcUnderLineBegin(cc),
        RichTextParser.RICHTEXT_LINK_END => CalcLinkEnd(cc),
        RichTextParser.RICHTEXT_COLOR_END => CalcColorEnd(cc),
        RichTextParser.RICHTEXT_UNDER_LINE_END => CalcUnderLineEnd(cc),
        RichTextParser.RICHTEXT_BOLD_BASE => CalcBoldBegin(cc),
        RichTextParser.RICHTEXT_BOLD_END => CalcBoldEnd(cc),
        RichTextParser.RICHTEXT_ITALIC_BASE => CalcItalicBegin(cc),
        RichTextParser.RICHTEXT_ITALIC_END => CalcItalicEnd(cc),
        RichTextParser.RICHTEXT_SIZE_BASE => CalcFontSizeBegin(cc),
        RichTextParser.RICHTEXT_SIZE_END => CalcFontSizeEnd(cc),
        RichTextParser.RICHTEXT_DELETE_LINE_BASE => CalcDelLineBegin(cc),
        RichTextParser.RICHTEXT_DELETE_LINE_END => CalcDelLineEnd(cc),
        _ => false,
    };

    internal void CalcNormalChar(CalcCharData cc, in GlyphInfo ci)
    {
        char ch = m_ParsedText[cc.i];
        cc.isSpaceOrTabChar = ch == ' ' || ch == '\t';
        cc.charW = ci.Advance;
    }

    private float WrapWidth => m_IsCustomWidthToNewLine ? m_CustomWidthToNewLine : m_LayoutRect.width;

    /// <summary>Ends the line at a line feed or where it reached the wrap width (the caller tells which characters do);
    /// true when the text no longer fits the rectangle.</summary>
    internal bool CalcNewLine(CalcCharData cc, int strLen, ref float totalWidth, ref float totalHeight)
    {
        bool lineFeed = m_ParsedText[cc.i] == '\n';

        var line = cc.linedata!;
        line.width = System.Math.Max(totalWidth - cc.advanceX - m_OffCharX, 0);
        float endX = cc.charX - m_OffCharX;
        if (cc.underWireData != null)
        {
            cc.underWireData.endX = endX;
            line.AddWireData(cc.underWireData);
            cc.underWireData = new WireData(WireType.UnderWire, 0, cc.underWireData.uColor);
        }
        if (cc.deleteWireData != null)
        {
            cc.deleteWireData.endX = endX;
            line.AddWireData(cc.deleteWireData);
            cc.deleteWireData = new WireData(WireType.DeleteWire, 0, cc.deleteWireData.uColor);
        }
        if (cc.linkData != null)
        {
            line.AddLinkData(cc.linkData, endX);
            cc.linkData = m_Pool.Link(cc.linkData.arg, 0);
        }

        totalHeight += line.height;
        if (m_VerticalOverflow == 0 && totalHeight > m_LayoutRect.height) return true;
        totalHeight += m_LineSpacing;
        m_PreferredWidth = System.Math.Max(m_PreferredWidth, line.width);
        cc.charX = 0;
        if (lineFeed)
        {
            totalWidth = 0;
            cc.offcharX = 0;
            cc.charW = 0;
        }
        else
        {
            totalWidth = cc.advanceX;
        }
        m_Lines.Add(line);
        if (cc.i == strLen - 1) return false;
        cc.linedata = NewLine();
        return false;
    }

    internal void CalcAlign()
    {
        var r = m_LayoutRect;
        var pivot = RectNode.Pivot;
        float w = r.width, h = r.height;
        if (m_Alignment < 0 || m_Alignment > 8)
        {
            float y = 0;
            foreach (var line in m_Lines)
            {
                line.x = 0;
                line.y = y;
                line.OnFinish();
                y -= line.height + m_LineSpacing;
            }
            return;
        }
        float top = (1 - pivot.y) * h;
        int row = m_Alignment / 3, column = m_Alignment % 3;
        if (row == 1) top = System.Math.Min(top, top - (h - m_PreferredHeight) * 0.5f);
        else if (row == 2) top = System.Math.Min(top, top - (h - m_PreferredHeight));
        foreach (var line in m_Lines)
        {
            line.x = column switch
            {
                0 => -pivot.x * w,
                1 => (w - line.width) * 0.5f - pivot.x * w,
                _ => w - line.width - pivot.x * w,
            };
            line.y = top;
            line.OnFinish();
            top -= line.height + m_LineSpacing;
        }
    }

    private bool Handled(CalcCharData cc)
    {
        cc.lastBlockType = cc.blockType;
        cc.i += cc.blockLen - 1;
        return true;
    }

    internal bool CalcColorBegin(CalcCharData cc)
    {
        if (!m_ParamDict.TryGetValue(cc.i, out var arg)) return false;
        if (cc.blockLen == RichTextParser.FIXED_LEN_COLOR_MORPH_BLOCK)
        {
            cc.sclr = HexColor(arg, 0);
            cc.eclr = HexColor(arg, 8);
        }
        else
        {
            cc.sclr = cc.eclr = HexColor(arg, 0);
        }
        SplitUnderLine(cc);
        return Handled(cc);
    }

    internal bool CalcColorEnd(CalcCharData cc)
    {
        cc.sclr = cc.eclr = m_TColor;
        SplitUnderLine(cc);
        return Handled(cc);
    }

    /// <summary>Ends the open underline where the colour changes and continues it in the new colour.</summary>
    private void SplitUnderLine(CalcCharData cc)
    {
        if (cc.underWireData == null) return;
        float endX = cc.charX - m_OffCharX;
        cc.underWireData.endX = endX;
        bool added = cc.linedata!.AddWireData(cc.underWireData);
        cc.underWireData = new WireData(WireType.UnderWire, added ? endX : cc.charX, cc.sclr);
    }

    internal bool CalcUnderLineBegin(CalcCharData cc)
    {
        cc.underWireData = new WireData(WireType.UnderWire, cc.charX, cc.sclr);
        return Handled(cc);
    }

    internal bool CalcUnderLineEnd(CalcCharData cc)
    {
        if (cc.underWireData == null) return false;
        cc.underWireData.endX = cc.charX - m_OffCharX;
        cc.linedata!.AddWireData(cc.underWireData);
        cc.underWireData = null;
        return Handled(cc);
    }

    internal bool CalcDelLineBegin(CalcCharData cc)
    {
        cc.deleteWireData = new WireData(WireType.DeleteWire, cc.charX, m_TColor);
        return Handled(cc);
    }

    internal bool CalcDelLineEnd(CalcCharData cc)
    {
        if (cc.deleteWireData == null) return false;
        cc.deleteWireData.endX = cc.charX - m_OffCharX;
        cc.linedata!.AddWireData(cc.deleteWireData);
        cc.deleteWireData = null;
        return Handled(cc);
    }

    internal bool CalcLinkBegin(CalcCharData cc)
    {
        if (!m_ParamDict.TryGetValue(cc.i, out var arg)) return false;
        cc.linkData = m_Pool.Link(arg, cc.charX);
        return Handled(cc);
    }

    internal bool CalcLinkEnd(CalcCharData cc)
    {
        if (cc.linkData == null) return false;
        cc.linedata!.AddLinkData(cc.linkData, cc.charX - m_OffCharX);
        cc.linkData = null;
        cc.sclr = cc.eclr = m_TColor;
        return Handled(cc);
    }

    internal bool CalcBoldBegin(CalcCharData cc)
    {
        cc.fontStyle = cc.fontStyle == FontStyle.Italic ? FontStyle.BoldAndItalic : FontStyle.Bold;
        return Handled(cc);
    }

    internal bool CalcBoldEnd(CalcCharData cc)
    {
        cc.fontStyle = cc.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic ? FontStyle.Italic : FontStyle.Normal;
        return Handled(cc);
    }

    internal bool CalcItalicBegin(CalcCharData cc)
    {
        cc.fontStyle = cc.fontStyle == FontStyle.Bold ? FontStyle.BoldAndItalic : FontStyle.Italic;
        return Handled(cc);
    }

    internal bool CalcItalicEnd(CalcCharData cc)
    {
        cc.fontStyle = cc.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic ? FontStyle.Bold : FontStyle.Normal;
        return Handled(cc);
    }

    internal bool CalcFontSizeBegin(CalcCharData cc)
    {
        if (!m_ParamDict.TryGetValue(cc.i, out var arg) || !int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out int size)) return false;
        cc.fontSize = size;
        return Handled(cc);
    }

    internal bool CalcFontSizeEnd(CalcCharData cc)
    {
        cc.fontSize = m_FontSize;
        return Handled(cc);
    }

    /// <summary>Eight hexadecimal digits from <paramref name="start"/> as red, green, blue, alpha.</summary>
    private static Color HexColor(string hex, int start)
    {
        float Channel(int k) => int.Parse(hex.AsSpan(start + 2 * k, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(Channel(0), Channel(1), Channel(2), Channel(3));
    }

    protected override void OnPopulateMesh(MeshBuilder vh)
    {
        // The engine refills the mesh when the rectangle changes; the lines must follow it first.
        if (RectNode.Rect != m_LayoutRect) LayOut();
        vh.Clear();
        int j = 0;
        foreach (var line in m_Lines) line.OnPopulateCharMesh(vh, ref j);
        m_IsPopulateMeshDone = true;
    }

    public override Texture MainTexture => m_Font?.Texture ?? Texture.White;

    public Texture mainTexture => MainTexture;

    internal bool IsNeedOutLine => m_IsNeedOutLine;
    internal Color32 OutLineColor => m_OutLineColor;
    internal int FontSize => m_FontSize;

    /// <summary>Float colour to vertex colour: clamped, scaled and cut toward zero.</summary>
    internal static Color32 ToVertexColor(Color c)
    {
        static byte B(float v) => (byte)(System.Math.Clamp(v, 0f, 1f) * 255f);
        return new Color32(B(c.r), B(c.g), B(c.b), B(c.a));
    }

    protected override void Awake()
    {
        m_Font ??= Font.Default;
    }

    protected override void Start()
    {
        Font.TextureRebuilt += OnFontTextureRebuilt;
        if (!m_Parsed) ParseText();
        UpdateLines();
    }

    private void OnFontTextureRebuilt(Font rebuilt)
    {
        if (rebuilt == m_Font) m_IsFontTextureDirty = true;
    }

    protected override void Update()
    {
        if (m_IsPopulateMeshDone)
        {
            m_IsPopulateMeshDone = false;
            UpdateAssetGo();
        }
        if (m_IsFontTextureDirty)
        {
            m_IsFontTextureDirty = false;
            UpdateLines();
        }
        else if (RectNode.Rect != m_LayoutRect)
        {
            UpdateLines();
        }
        // A layout made while the mesh was filled is reported here, outside the engine's layout phase.
        ReportHeight();
    }

    protected override void OnDestroy()
    {
        Font.TextureRebuilt -= OnFontTextureRebuilt;
        ClearAssetGo();
        m_Lines.Clear();
        m_AssetDataDict.Clear();
        onLinkClick = null;
        onPreferredHeightChanged = null;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData == null || onLinkClick == null || m_IsDrag) return;
        var local = Vector2.zero;
        bool converted = UiCamera.Main?.ScreenPointToLocalPointInRectangle(RectNode, eventData.Position, out local) == true;
        // A voice message's emote may sit on an earlier line than its link.
        AssetIdentify? voiceTarget = null;
        foreach (var line in m_Lines)
        {
            foreach (var a in line.assetDatas)
            {
                if (a.aType != RichTextParser.RICHTEXT_ANIM_EMOTE_BASE) continue;
                voiceTarget = FirstAssetChild();
                break;
            }
            foreach (var link in line.linkDatas)
            {
                if (!link.rect.Contains(local)) continue;
                onLinkClick(link.arg, SceneObject.InstanceId);
                voiceTarget?.OnLinkClick(eventData, link.arg);
                return;
            }
        }
        if (converted) onRectClick?.Invoke(rectClickParam);
    }

    public void OnPointerDown(PointerEventData eventData) { }

    public void OnPointerUp(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) => m_IsDrag = true;

    public void OnEndDrag(PointerEventData eventData) => m_IsDrag = false;

    internal void PreLoadAsset()
    {
        foreach (var a in m_AssetDataDict.Values) m_Pool.Recycle(a);
        m_AssetDataDict.Clear();
        var refNode = FindChild(m_RefHeightGoName)?.Node as RectNode;
        foreach (var (path, kind) in m_PreLoadAssetDic)
        {
            object? obj = LoadAsset(path, kind);
            Vector2 size;
            if (obj is Template t) size = t.RootSize;
            else if (obj is Sprite s) size = s.Rect.size;
            else continue;
            if (refNode != null)
            {
                float refHeight = refNode.Rect.height;
                size = new Vector2(size.x * (refHeight / size.y), refHeight);
            }
            if (!m_AssetDataDict.ContainsKey(path)) m_AssetDataDict.Add(path, m_Pool.Asset(path, kind, obj, size.x, size.y));
        }
    }

    /// <summary>
    /// The image (emotes, pictures, icons) or template (animated emotes) at a path, or null. A template whose
    /// bundle is on disk is loaded in this call, so that the layout right after a parse already makes room for
    /// it; one that must be fetched is requested, and the text is laid out again when it arrives.
    /// </summary>
    public object? LoadAsset(string assetPath, int assetType)
    {
        switch (assetType)
        {
            case RichTextParser.RICHTEXT_ANIM_EMOTE_BASE:
                return LoadTemplate(assetPath);
            case RichTextParser.RICHTEXT_EMOTE_BASE or RichTextParser.RICHTEXT_RES_PATH_BASE or RichTextParser.RICHTEXT_CICON_BASE:
                return LoadImage(assetPath);
            default:
                return null;
        }
    }

    // The icon loader takes the part before the first "/" as the atlas; a path without one names no atlas.
    private static Sprite? LoadImage(string assetPath) => assetPath.Contains('/') ? IconLoader.Load(assetPath) : null;

    private Template? LoadTemplate(string assetPath)
    {
        var manager = ResourceManager.Instance;
        if (manager == null) return null;
        var now = manager.LoadAssetNow(assetPath, out bool loaded);
        if (loaded) return now as Template;
        manager.LoadAssetAsync(assetPath, (asset, _) =>
        {
            if (asset is Template && !IsDestroyed && m_PreLoadAssetDic.ContainsKey(assetPath))
            {
                PreLoadAsset();
                UpdateLines();
            }
        }, null);
        return null;
    }

    private SceneObject? FindChild(string name)
    {
        foreach (var child in Node.Children)
            if (child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }

    internal void CalcEmote(CalcCharData cc, in GlyphInfo ci)
    {
        if (m_ParamDict.TryGetValue(cc.i, out var arg) && txtParser.EmoteAsset(arg) is var (path, kind)) AttachAsset(cc, ci, path, kind);
        else CalcNormalChar(cc, ci);
    }

    internal void CalcPic(CalcCharData cc, in GlyphInfo ci)
    {
        if (m_ParamDict.TryGetValue(cc.i, out var arg)) AttachAsset(cc, ci, arg, RichTextParser.RICHTEXT_RES_PATH_BASE);
        else CalcNormalChar(cc, ci);
    }

    internal void CalcCIcon(CalcCharData cc, in GlyphInfo ci)
    {
        if (m_ParamDict.TryGetValue(cc.i, out var arg)) AttachAsset(cc, ci, txtParser.IconAssetPath(arg), RichTextParser.RICHTEXT_CICON_BASE);
        else CalcNormalChar(cc, ci);
    }

    /// <summary>Reserves room for a loaded asset; an asset that did not load leaves its tag as text.</summary>
    private void AttachAsset(CalcCharData cc, in GlyphInfo ci, string path, int kind)
    {
        if (!m_AssetDataDict.TryGetValue(path, out var loaded))
        {
            CalcNormalChar(cc, ci);
            return;
        }
        cc.assetData = m_Pool.Asset(path, kind, loaded.obj, loaded.width, loaded.height);
        cc.charW = loaded.width;
    }

    /// <summary>
    /// Shows the embedded assets over the mesh in child objects. The children made for the previous text are
    /// kept and updated in place where they can show the new asset (any image can show another image; an
    /// animated emote only its own template); only the rest are made anew or let go of.
    /// </summary>
    public void UpdateAssetGo()
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        var marks = AssetChildren();
        int used = 0;
        foreach (var line in m_Lines)
        {
            foreach (var a in line.assetDatas)
            {
                var go = used < marks.Count && Reuse(marks[used], a) ? marks[used++].SceneObject : null;
                if (go == null)
                {
                    go = CreateAssetObject(a);
                    if (go == null) continue;
                    var mark = go.AddComponent<AssetIdentify>();
                    mark.emoteType = a.aType;
                    mark.source = a.obj;
                    go.Node.SetParent(Node, false);
                    // Before the next kept child, so that the children stay in the order of the text.
                    if (used < marks.Count) go.Node.SetSiblingIndex(marks[used].Node.GetSiblingIndex());
                    marks.Insert(used++, mark);
                }
                var rect = (RectNode)go.Node;
                rect.Pivot = new Vector2(0.5f, 0.5f);
                rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
                rect.LocalScale = Vector3.one;
                rect.LocalPosition = new Vector3(a.x, a.y, line.z);
                rect.Size = new Vector2(a.width, a.height);
            }
        }
        for (int k = used; k < marks.Count; k++) Release(marks[k].SceneObject);
        marks.Clear();
        if (m_IsAutoAdaptiveWidthHeight) SizeToText();
    }

    // The asset children in the order of the text.
    private List<AssetIdentify> AssetChildren()
    {
        var marks = m_AssetMarks;
        marks.Clear();
        foreach (var child in Node.Children)
            if (child.SceneObject.ActiveSelf && !child.SceneObject.IsDestroyed && child.SceneObject.GetComponent<AssetIdentify>() is { } mark)
                marks.Add(mark);
        return marks;
    }

    /// <summary>Makes a kept child show an asset: true when it can.</summary>
    private static bool Reuse(AssetIdentify mark, AssetData a)
    {
        if (ReferenceEquals(mark.source, a.obj) && mark.emoteType == a.aType) return true;
        if (a.aType == RichTextParser.RICHTEXT_ANIM_EMOTE_BASE || mark.emoteType == RichTextParser.RICHTEXT_ANIM_EMOTE_BASE ||
            a.obj is not Sprite sprite || mark.GetComponent<Image>() is not { } image) return false;
        image.Sprite = sprite;
        mark.SceneObject.Name = a.assetPath;
        mark.emoteType = a.aType;
        mark.source = sprite;
        return true;
    }

    private static SceneObject? CreateAssetObject(AssetData a)
    {
        if (a.aType == RichTextParser.RICHTEXT_ANIM_EMOTE_BASE)
            return a.obj is Template t ? t.Instantiate() : null;
        if (a.obj is not Sprite sprite) return null;
        var go = new SceneObject(a.assetPath, new RectNode());
        var image = go.AddComponent<Image>();
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return go;
    }

    public void ClearAssetGo()
    {
        if (SceneObject == null || SceneObject.IsDestroyed) return;
        foreach (var mark in GetComponentsInChildren<AssetIdentify>(true))
            if (mark.SceneObject != SceneObject) Release(mark.SceneObject);
    }

    // Hidden now so that it is neither drawn nor found again before the deferred destroy runs.
    private static void Release(SceneObject go)
    {
        go.SetActive(false);
        SceneObject.Destroy(go);
    }

    private AssetIdentify? FirstAssetChild()
    {
        foreach (var mark in GetComponentsInChildren<AssetIdentify>())
            if (mark.SceneObject != SceneObject) return mark;
        return null;
    }

    private void SizeToText()
    {
        bool wrap = m_HorizontalOverflow == 0, truncate = m_VerticalOverflow == 0;
        if (wrap && truncate) return;
        var size = RectNode.Size;
        RectNode.Size = new Vector2(wrap ? size.x : m_PreferredWidth, truncate ? size.y : m_PreferredHeight);
    }
}
