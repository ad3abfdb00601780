/*
 * Gathers the quads, asset records and links of one line and writes its quads to the mesh. While
 * RichText.LayOut runs, the Add methods store positions relative to the line's own start and raise
 * its height. CalcAlign then sets x and y and calls OnFinish, which shifts the contents into the
 * component's space in place, ready for OnPopulateCharMesh. Quads come from the owner's pool,
 * which takes them back before Reset.
 */
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;
using GameShell.Engine.UI;

namespace GameShell.RichText;

/// <summary>One laid-out line: its place after alignment, its glyph extent, quads, assets and links.</summary>
public sealed class LineData
{
    // The outline copies of a glyph, drawn before it.
    private static readonly Vector2[] OutlineOffsets = [new(1, 1), new(1, -1), new(-1, -1), new(-1, 1)];

    public float x;
    public float y;
    public float z;
    public float width;
    /// <summary>
    /// Starts at the configured line height and only grows as content is added.
    /// </summary>
    public float height;
    public float charMaxHeight;
    public float charMinY;
    public float charMaxY;
    public readonly RichText zemRichText;
    public readonly List<CharData> charDatas = new();
    public readonly List<AssetData> assetDatas = new();
    public readonly List<LinkData> linkDatas = new();

    public LineData(RichText owner) => zemRichText = owner;

    /// <summary>Empties the line for another layout; what it held has been taken back by the layout pool.</summary>
    internal void Reset()
    {
        x = y = z = width = height = charMaxHeight = charMinY = charMaxY = 0;
        charDatas.Clear();
        assetDatas.Clear();
        linkDatas.Clear();
    }

    public void AddCharData(char cstr, in GlyphInfo ci, float charBeginX, float charEndX, Color topColor, Color bottomColor) =>
        AddCharData(cstr, ci, charBeginX, charEndX, RichText.ToVertexColor(topColor), RichText.ToVertexColor(bottomColor));

    /// <summary>The same with the vertex colours already converted, as the layout keeps them between colour changes.</summary>
    internal void AddCharData(char cstr, in GlyphInfo ci, float charBeginX, float charEndX, Color32 top, Color32 bottom)
    {
        // Both extents start from 0, the baseline, so charMinY never rises above it and charMaxY
        // never falls below: glyphs reaching from -6 to 20 give a charMaxHeight of 26. A line feed
        // counts here too but adds no quad.
        charMinY = MathF.Min(charMinY, ci.MinY);
        charMaxY = MathF.Max(charMaxY, ci.MaxY);
        charMaxHeight = MathF.Max(charMaxHeight, charMaxY - charMinY);
        height = MathF.Max(height, charMaxHeight);
        if (cstr == '\n') return;

        var q = zemRichText.m_Pool.Char(CharType.Normal);
        var v = q.vertices;
        v[3] = new Vertex(new Vector3(charBeginX, ci.MinY, z), bottom, ci.UvBottomLeft);
        v[2] = new Vertex(new Vector3(charEndX, ci.MinY, z), bottom, ci.UvBottomRight);
        v[1] = new Vertex(new Vector3(charEndX, ci.MaxY, z), top, ci.UvTopRight);
        v[0] = new Vertex(new Vector3(charBeginX, ci.MaxY, z), top, ci.UvTopLeft);
        charDatas.Add(q);
    }

    /// <summary>Adds the quad of a finished segment; false when the segment is empty.</summary>
    public bool AddWireData(WireData? wireData)
    {
        // An empty segment ends before it begins, because callers subtract the character spacing:
        // opened at 30 with a spacing of 2, it ends at 28. SplitUnderLine uses the false result to
        // start the next segment at charX instead.
        if (wireData == null || wireData.beginX > wireData.endX) return false;
        var font = RichText.m_Font;
        if (font == null) return false;
        font.GetCharacterInfo('_', out var bar, zemRichText.FontSize, FontStyle.Normal);
        float thickness = bar.MaxY - bar.MinY;
        // The middle half of the solid block glyph gives an evenly filled stripe in the font's texture.
        font.GetCharacterInfo('▇', out var block, zemRichText.FontSize, FontStyle.Normal);
        // Each side is inset by a quarter: a block spanning u 0.2 to 0.6 gives du 0.1 and is
        // sampled from 0.3 to 0.5.
        float du = (block.UvTopRight.x - block.UvTopLeft.x) * 0.25f;
        float dv = (block.UvTopLeft.y - block.UvBottomLeft.y) * 0.25f;
        var c = wireData.uColor;
        var q = zemRichText.m_Pool.Char(wireData.wireType == WireType.DeleteWire ? CharType.DeleteWire : CharType.UnderWire);
        q.vertices[0] = new Vertex(new Vector3(wireData.beginX, thickness, z), c, new Vector2(block.UvTopLeft.x + du, block.UvTopLeft.y - dv));
        q.vertices[1] = new Vertex(new Vector3(wireData.endX, thickness, z), c, new Vector2(block.UvTopRight.x - du, block.UvTopRight.y - dv));
        q.vertices[2] = new Vertex(new Vector3(wireData.endX, 0, z), c, new Vector2(block.UvBottomRight.x - du, block.UvBottomRight.y + dv));
        q.vertices[3] = new Vertex(new Vector3(wireData.beginX, 0, z), c, new Vector2(block.UvBottomLeft.x + du, block.UvBottomLeft.y + dv));
        charDatas.Add(q);
        return true;
    }

    public void AddAssetData(AssetData assetData, float emoteX)
    {
        assetData.x = emoteX;
        // Leaves charMaxHeight alone, so a tall asset raises the line without enlarging its link
        // rectangles.
        height = MathF.Max(height, assetData.height);
        assetDatas.Add(assetData);
    }

    public void AddLinkData(LinkData linkData, float endX)
    {
        linkData.rect.width = endX - linkData.rect.x;
        linkDatas.Add(linkData);
    }

    /// <summary>Moves the contents from line coordinates to the component's space once x and y are known.</summary>
    public void OnFinish()
    {
        // Here y is the line's top edge. The shifts below add to the stored positions, so a second
        // call in the same layout would move the contents again.
        float bottom = y - height;
        foreach (var q in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(charDatas))
        {
            // Glyphs rise by their depth below the baseline, so the lowest rests on the bottom
            // edge: with bottom -40, charMinY -6 and charMaxHeight 26, the baseline lands at -34
            // and the strike-through at -27.
            float dy = q.cType switch
            {
                CharType.Normal => bottom + MathF.Abs(charMinY),
                CharType.DeleteWire => bottom + charMaxHeight * 0.5f,
                _ => bottom,
            };
            q.Offset(x, dy);
        }
        foreach (var a in assetDatas)
        {
            // Turns the left edge into the centre, matching the 0.5 pivot UpdateAssetGo gives the
            // child: x 0, left edge 20 and width 30 give 35.
            a.x = x + a.x + a.width * 0.5f;
            a.y = bottom + a.height * 0.5f;
        }
        foreach (var l in linkDatas)
        {
            l.rect.x += x;
            l.rect.y = bottom;
            l.rect.height = charMaxHeight;
        }
    }

    /// <summary>
    /// The caller passes one j through all lines as the index of the next quad in the mesh. An
    /// outlined glyph uses five: four offset copies, then itself on top.
    /// </summary>
    public void OnPopulateCharMesh(MeshBuilder vh, ref int j)
    {
        bool outline = zemRichText.IsNeedOutLine;
        var outlineColor = zemRichText.OutLineColor;
        foreach (var q in charDatas)
        {
            if (outline && q.cType == CharType.Normal)
            {
                foreach (var o in OutlineOffsets)
                {
                    foreach (var v in q.vertices)
                        vh.AddVertex(new Vector3(v.Position.x + o.x, v.Position.y + o.y, v.Position.z), outlineColor, v.Uv);
                    AddQuadTriangles(vh, j++);
                }
            }
            vh.AddQuad(q.vertices);
            j++;
        }
    }

    private static void AddQuadTriangles(MeshBuilder vh, int j)
    {
        // Four vertices per quad make 4 * j its first: quad 2 gives triangles 8, 9, 10 and 8, 10,
        // 11. This holds only while j advances once per quad added.
        vh.AddTriangle(4 * j, 4 * j + 1, 4 * j + 2);
        vh.AddTriangle(4 * j, 4 * j + 2, 4 * j + 3);
    }
}
