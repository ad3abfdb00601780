namespace GameShell.Engine.Animation;

/// <summary>A skeletal figure as the frame-based runtime knows it: its named animations.</summary>
public sealed class SkeletonData
{
    [Serialized] private string _name = "";
    [Serialized] private AnimationClip[] _animations = [];

    public SkeletonData() { }

    public SkeletonData(string name, params AnimationClip[] animations)
    {
        _name = name;
        _animations = animations;
    }

    public string Name => _name;
    public IReadOnlyList<AnimationClip> Animations => _animations;

    public AnimationClip? FindAnimation(string name) => Array.Find(_animations, a => a.Name == name);
}
