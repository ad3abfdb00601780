using GameShell.Engine.UI;

namespace GameShell.Engine.Animation;

/// <summary>
/// Plays the states of a controller on the image of its object, one at a time on a single layer. When it is
/// enabled with nothing playing, it starts the default state. Time is the frames' scaled time times the speed.
/// </summary>
public sealed class Animator : Behaviour
{
    [Serialized] private AnimatorController? _controller;
    [Serialized] private float _speed = 1f;

    private readonly SpritePlayback _playback = new();

    public AnimatorController? Controller { get => _controller; set => _controller = value; }
    public float Speed { get => _speed; set => _speed = value; }
    /// <summary>The name of the state playing or last played; null before any.</summary>
    public string? CurrentState => _playback.Clip?.Name;
    /// <summary>Time in the state as a fraction of its length; a looping state counts on past 1.</summary>
    public float NormalizedTime => _playback.NormalizedTime;
    public bool IsPlaying => _playback.IsPlaying;

    public bool HasState(string stateName) => _controller?.Find(stateName) != null;

    /// <summary>Plays a state from a fraction of its length; layer -1 (any) and 0 are the only layer.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (layer is not (-1 or 0))
        {
            EngineLog.Warning($"Animator on '{Name}': layer {layer} does not exist.");
            return;
        }
        var clip = _controller?.Find(stateName);
        if (clip == null)
        {
            EngineLog.Warning($"Animator on '{Name}': state '{stateName}' could not be found.");
            return;
        }
        _playback.Play(clip, normalizedTime * clip.Length, clip.Loop);
        Show();
    }

    /// <summary>Enabling starts over from the default state.</summary>
    protected override void OnEnable() => PlayDefault();

    /// <summary>A controller given after the component was added starts here.</summary>
    protected override void Start()
    {
        if (_playback.Clip == null) PlayDefault();
    }

    private void PlayDefault()
    {
        if (_controller is { AnimationClips.Count: > 0 } c) Play(c.AnimationClips[0].Name);
    }

    protected override void Update()
    {
        _playback.Advance(Clock.DeltaTime * _speed);
        Show();
    }

    private void Show()
    {
        if (_playback.Frame is { } frame && GetComponent<Image>() is { } image) image.Sprite = frame;
    }
}
