using GameShell.Engine.Animation;
using GameShell.Engine.Math;

namespace GameShell.Engine.Tests.Animation;

public sealed class AnimationClipTests
{
    private readonly AnimationClip _clip = AnimationClip.FromSheet("walk", Sheets.TwoByTwo(), 2, 2, frameRate: 4f);

    [Fact]
    public void ASheetIsReadLeftToRightFromTheTopRow()
    {
        Assert.Equal(4, _clip.Frames.Count);
        Assert.Equal([new Rect(0, 4, 4, 4), new Rect(4, 4, 4, 4), new Rect(0, 0, 4, 4), new Rect(4, 0, 4, 4)], _clip.Frames.Select(f => f.Rect));
        Assert.Equal(1f, _clip.Length);
    }

    [Theory]
    [InlineData(0f, true, 0)]
    [InlineData(0.25f, true, 1)]
    [InlineData(0.99f, true, 3)]
    [InlineData(1.3f, true, 1)]
    [InlineData(1.3f, false, 3)]
    public void TheFrameAtATimeLoopsOrHoldsTheLast(float time, bool loop, int frame) =>
        Assert.Same(_clip.Frames[frame], _clip.FrameAt(time, loop));
}
