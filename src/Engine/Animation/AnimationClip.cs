using GameShell.Engine.UI;

namespace GameShell.Engine.Animation;

/// <summary>A frame animation: sprites shown one after another at a frame rate, once or in a loop.</summary>
public sealed class AnimationClip
{
    [Serialized] private string _name = "";
    [Serialized] private Sprite[] _frames = [];
    [Serialized] private float _frameRate = 12f;
    [Serialized] private bool _loop = true;

    public AnimationClip() { }

    public AnimationClip(string name, Sprite[] frames, float frameRate = 12f, bool loop = true)
    {
        _name = name;
        _frames = frames;
        _frameRate = frameRate;
        _loop = loop;
    }

    public string Name { get => _name; set => _name = value; }
    public IReadOnlyList<Sprite> Frames => _frames;
    public float FrameRate => _frameRate;
    public bool Loop => _loop;
    /// <summary>Seconds of one pass through the frames.</summary>
    public float Length => _frameRate > 0f ? _frames.Length / _frameRate : 0f;

    /// <summary>The frame shown at a time; a clip that does not loop holds its last frame.</summary>
    public Sprite? FrameAt(float time, bool loop)
    {
        if (_frames.Length == 0) return null;
        int index = _frameRate > 0f ? (int)MathF.Floor(System.Math.Max(0f, time) * _frameRate + 1e-4f) : 0;
        return _frames[loop ? index % _frames.Length : System.Math.Min(index, _frames.Length - 1)];
    }

    /// <summary>Cuts a sprite sheet into equal cells, read left to right and top to bottom.</summary>
    public static AnimationClip FromSheet(string name, Texture sheet, int columns, int rows, float frameRate = 12f, bool loop = true)
    {
        if (columns <= 0 || rows <= 0) throw new ArgumentOutOfRangeException(nameof(columns), "A sheet has at least one column and one row.");
        float w = (float)sheet.Width / columns, h = (float)sheet.Height / rows;
        var frames = new Sprite[columns * rows];
        for (int i = 0; i < frames.Length; i++)
        {
            int col = i % columns, row = i / columns;
            // Sprite rectangles count from the bottom of the texture; the first row of the sheet is its top.
            frames[i] = new Sprite(sheet, new Rect(col * w, sheet.Height - (row + 1) * h, w, h), default, $"{name}_{i}");
        }
        return new AnimationClip(name, frames, frameRate, loop);
    }

    public override string ToString() => $"{Name} (AnimationClip, {_frames.Length} frames at {_frameRate} fps)";
}
