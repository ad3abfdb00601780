using GameShell.Engine.Assets;
using GameShell.Engine.UI;

namespace GameShell.Engine.Animation;

/// <summary>
/// Plays clips by name on the image of its object: a default clip, played when the component is enabled if
/// so set, and any others it holds. A clip that does not loop stops on its last frame. When the image's
/// material has a <see cref="Material.SpeedProperty"/>, time runs at that rate (0 holds the frame).
/// </summary>
public sealed class LegacyAnimation : Behaviour
{
    [Serialized] private AnimationClip? _clip;
    [Serialized] private AnimationClip[] _clips = [];
    [Serialized] private bool _playAutomatically = true;

    private readonly SpritePlayback _playback = new();

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get => _clip; set => _clip = value; }
    public bool PlayAutomatically { get => _playAutomatically; set => _playAutomatically = value; }
    public bool IsPlaying => _playback.IsPlaying;

    public bool IsPlayingClip(string name) => _playback.IsPlaying && _playback.Clip?.Name == name;

    public AnimationClip? GetClip(string name) => _clip?.Name == name ? _clip : Array.Find(_clips, c => c.Name == name);

    public void AddClip(AnimationClip clip)
    {
        if (GetClip(clip.Name) == null) _clips = [.. _clips, clip];
    }

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play() => _clip != null && Play(_clip.Name);

    /// <summary>Plays a clip by name from its start; false when there is no clip of that name.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip == null) return false;
        _playback.Play(clip, 0f, clip.Loop);
        Show();
        return true;
    }

    public void Stop() => _playback.Stop();

    protected override void OnEnable()
    {
        if (_playAutomatically) Play();
    }

    /// <summary>A default clip given after the component was added starts here.</summary>
    protected override void Start()
    {
        if (_playAutomatically && _playback.Clip == null) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void Update()
    {
        var image = GetComponent<Image>();
        _playback.Advance(Clock.DeltaTime * Speed(image));
        Show(image);
    }

    private static float Speed(Image? image) =>
        image?.Material is { } material && material.HasProperty(Material.SpeedProperty) ? System.Math.Max(0f, material.GetFloat(Material.SpeedProperty)) : 1f;

    private void Show() => Show(GetComponent<Image>());

    private void Show(Image? image)
    {
        if (_playback.Frame is { } frame && image != null) image.Sprite = frame;
    }
}
