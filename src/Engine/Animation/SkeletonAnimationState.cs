namespace GameShell.Engine.Animation;

/// <summary>The animations set on the numbered tracks of one skeletal graphic.</summary>
public sealed class SkeletonAnimationState
{
    private readonly Func<SkeletonData?> _data;
    private readonly SortedDictionary<int, TrackEntry> _tracks = new();

    internal SkeletonAnimationState(Func<SkeletonData?> data) => _data = data;

    /// <summary>Replaces what a track plays; an animation the skeleton does not have is an error.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var animation = _data()?.FindAnimation(animationName)
            ?? throw new ArgumentException($"Animation not found: {animationName}", nameof(animationName));
        var entry = new TrackEntry(trackIndex, animation, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) => _tracks.GetValueOrDefault(trackIndex);

    public void ClearTrack(int trackIndex) => _tracks.Remove(trackIndex);

    public void ClearTracks() => _tracks.Clear();

    /// <summary>The entry that is drawn: the one on the highest track, drawn over the lower ones.</summary>
    internal TrackEntry? Top => _tracks.Count == 0 ? null : _tracks.Values.Last();

    internal void Update(float dt)
    {
        foreach (var entry in _tracks.Values.ToArray()) entry.Update(dt);
    }
}
