using GameShell.Engine.UI;

namespace GameShell.Engine.Animation;

/// <summary>
/// The UI graphic of a skeletal figure, drawn frame by frame: the current frame of the animation on its top
/// track fills the rectangle, tinted by the graphic's colour (so colour and alpha tweens work on it). At its
/// start it sets the starting animation on track 0, looping as the starting-loop flag says.
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    [Serialized] private SkeletonData? _skeletonData;
    [Serialized] private string _startingAnimation = "";
    [Serialized] private bool _startingLoop;
    [Serialized] private float _timeScale = 1f;

    private SkeletonAnimationState? _state;
    private Sprite? _shown;

    public SkeletonData? SkeletonData { get => _skeletonData; set => _skeletonData = value; }
    public string StartingAnimation { get => _startingAnimation; set => _startingAnimation = value ?? ""; }
    public bool StartingLoop { get => _startingLoop; set => _startingLoop = value; }
    public float TimeScale { get => _timeScale; set => _timeScale = value; }
    public SkeletonAnimationState AnimationState => _state ??= new SkeletonAnimationState(() => _skeletonData);

    public override Texture MainTexture => _shown?.Texture ?? Texture.White;

    protected override void Start()
    {
        if (_startingAnimation.Length > 0 && AnimationState.GetCurrent(0) == null && _skeletonData?.FindAnimation(_startingAnimation) != null)
            AnimationState.SetAnimation(0, _startingAnimation, _startingLoop);
        Show();
    }

    protected override void Update()
    {
        AnimationState.Update(Clock.DeltaTime * _timeScale);
        Show();
    }

    private void Show()
    {
        var frame = AnimationState.Top?.Playback.Frame;
        if (frame == _shown) return;
        _shown = frame;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        if (_shown == null) return;
        var rect = RectNode.Rect;
        mesh.AddQuad(rect.min, rect.max, Tint(Color.white), _shown.UvMin, _shown.UvMax);
    }
}
