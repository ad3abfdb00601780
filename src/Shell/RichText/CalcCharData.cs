/*
 * Holds the read position, pen position, style and open segments that RichText.LayOut shares with
 * its tag handlers; one instance serves successive passes, so Reset must run before the loop, or a
 * wire or link left open by the last text would carry over.
 */
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.RichText;

/// <summary>The running state of one layout pass over the display string.</summary>
public sealed class CalcCharData
{
    public int i;
    public int blockType;
    /// <summary>
    /// A handled tag moves i by blockLen - 1 and the loop's increment adds the last step: length 4
    /// at 10 resumes at 14.
    /// </summary>
    public int blockLen;
    public float charX;
    public float charW;
    public int lastBlockType = -1;
    public Color sclr;
    public Color eclr;
    public float advanceX;
    public float offcharX;
    public FontStyle fontStyle;
    public int fontSize;
    public bool isSpaceOrTabChar;
    public WireData? underWireData;
    public WireData? deleteWireData;
    public AssetData? assetData;
    public LinkData? linkData;
    public LineData? linedata;

    /// <summary>The state at the start of a layout pass.</summary>
    internal void Reset(int baseFontSize, Color baseColor)
    {
        i = blockType = blockLen = 0;
        charX = charW = advanceX = offcharX = 0;
        lastBlockType = -1;
        sclr = eclr = baseColor;
        fontStyle = FontStyle.Normal;
        fontSize = baseFontSize;
        isSpaceOrTabChar = false;
        underWireData = deleteWireData = null;
        assetData = null;
        linkData = null;
        linedata = null;
    }
}
