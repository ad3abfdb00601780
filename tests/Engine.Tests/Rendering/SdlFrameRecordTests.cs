using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.Engine.Tests.Rendering;

public sealed class SdlFrameRecordTests
{
    private static readonly Texture Icon = new(2, 2, name: "icon");
    private static readonly Texture Twin = new(2, 2, name: "twin");
    private static readonly Color32 Clear = new(20, 30, 40, 255);

    /// <summary>What one frame draws: an icon quad under a clip and a white triangle.</summary>
    public sealed record Frame(Color32 ClearColor, Vertex[] Quad, int[] QuadIndices, Texture QuadTexture, Rect? QuadClip, bool Triangle = true)
    {
        public static Frame Base() => new(Clear, Square(0, new Color32(255, 255, 255, 255)), [0, 1, 2, 2, 3, 0], Icon, new Rect(0, 0, 50, 50));

        public static Vertex[] Square(float x, Color32 c) =>
            [new(new Vector3(x, 0, 0), c, new Vector2(0, 0)), new(new Vector3(x, 10, 0), c, new Vector2(0, 1)),
             new(new Vector3(x + 10, 10, 0), c, new Vector2(1, 1)), new(new Vector3(x + 10, 0, 0), c, new Vector2(1, 0))];

        internal SdlFrameRecord Record(SdlFrameRecord into)
        {
            into.Begin(ClearColor);
            into.Add(Quad.ToArray(), QuadIndices.ToArray(), QuadTexture, QuadClip);
            if (Triangle) into.Add(Square(20, new Color32(255, 255, 255, 255))[..3], [0, 1, 2], Texture.White, null);
            into.TakeTextureVersions();
            return into;
        }
    }

    // Changed pixels of a texture are another picture too; the window tests show it on the screen.
    [Fact]
    public void TheSameCallsInNewBuffersAreTheSamePicture()
    {
        var before = Frame.Base().Record(new SdlFrameRecord());
        Assert.True(Frame.Base().Record(new SdlFrameRecord()).SamePicture(before));
    }

    public static TheoryData<string, Frame> Changes => new()
    {
        { "a vertex moved", Frame.Base() with { Quad = Frame.Square(1, new Color32(255, 255, 255, 255)) } },
        { "a vertex's colour changed", Frame.Base() with { Quad = Frame.Square(0, new Color32(255, 255, 254, 255)) } },
        { "the triangles reordered", Frame.Base() with { QuadIndices = [2, 3, 0, 0, 1, 2] } },
        { "another texture of the same pixels", Frame.Base() with { QuadTexture = Twin } },
        { "the clip moved", Frame.Base() with { QuadClip = new Rect(1, 0, 50, 50) } },
        { "the clip removed", Frame.Base() with { QuadClip = null } },
        { "a call fewer", Frame.Base() with { Triangle = false } },
        { "another clear colour", Frame.Base() with { ClearColor = new Color32(20, 30, 41, 255) } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeToWhatIsDrawnIsAnotherPicture(string change, Frame frame)
    {
        var before = Frame.Base().Record(new SdlFrameRecord());
        Assert.False(frame.Record(new SdlFrameRecord()).SamePicture(before), change);
    }
}
