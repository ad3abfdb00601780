namespace GameShell.Engine.Animation;

/// <summary>The states an animator can play: one per clip, named after it. The first is the default state.</summary>
public sealed class AnimatorController
{
    [Serialized] private string _name = "";
    [Serialized] private AnimationClip[] _clips = [];

    public AnimatorController() { }

    public AnimatorController(string name, params AnimationClip[] clips)
    {
        _name = name;
        _clips = clips;
    }

    public string Name => _name;
    public IReadOnlyList<AnimationClip> AnimationClips => _clips;

    public AnimationClip? Find(string stateName) => Array.Find(_clips, c => c.Name == stateName);
}
