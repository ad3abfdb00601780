using System.Collections;
using System.Globalization;
using GameShell.Engine.Core;
using GameShell.Engine.Math;

namespace GameShell.Scene;

/// <summary>One run of item copies made a batch per frame, for <see cref="ObjectUtil.CreateItemGroup"/>.</summary>
internal sealed class ItemGroup
{
    private readonly Node _source;
    private readonly Node _parent;
    private readonly bool _visibleOnCreate;
    private readonly string _nameFormat;
    private readonly int _start;
    private readonly int _per;
    private readonly int _times;
    private readonly int _left;
    private readonly Action? _callback;
    private readonly Action<int>? _singleCallback;

    public ItemGroup(Node source, Node parent, bool visibleOnCreate, string nameFormat, int start, int end,
        int createEveryFrame, Action? callback, Action<int>? singleCallback)
    {
        _source = source;
        _parent = parent;
        _visibleOnCreate = visibleOnCreate;
        _nameFormat = nameFormat;
        _start = start;
        _callback = callback;
        _singleCallback = singleCallback;
        // An empty range makes one empty batch; a count of 0 or less per frame makes one batch of everything.
        int total = System.Math.Max(0, end - start + 1);
        _per = createEveryFrame <= 0 ? 0 : System.Math.Min(total, createEveryFrame);
        _times = _per == 0 ? 0 : total / _per;
        _left = total - _per * _times;
    }

    public IEnumerator Run()
    {
        int index = _start;
        for (int batch = 0; batch <= _times; batch++)
        {
            if (ObjectUtil.IsStopped(_source)) yield break;
            int count = batch < _times ? _per : _left;
            yield return Batch(index, count);
            index += count;
        }
        _callback?.Invoke();
    }

    // Each batch takes one frame: its items now, then a wait for the next frame.
    private IEnumerator Batch(int first, int count)
    {
        for (int index = first; index < first + count; index++)
        {
            var copy = SceneObject.Instantiate(_source.SceneObject);
            copy.Name = string.Format(CultureInfo.InvariantCulture, _nameFormat, index);
            copy.Node.SetParent(_parent, true);
            copy.Node.LocalPosition = Vector3.zero;
            copy.Node.LocalRotation = Quaternion.identity;
            copy.Node.LocalScale = Vector3.one;
            copy.SetActive(_visibleOnCreate);
            _singleCallback?.Invoke(index);
        }
        yield return null;
    }
}
