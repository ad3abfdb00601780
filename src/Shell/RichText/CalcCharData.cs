using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.RichText;

/// <summary>The running state of one layout pass over the display string.</summary>
public sealed class CalcCharData
{
    public int i;
    public int blockType;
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
}
