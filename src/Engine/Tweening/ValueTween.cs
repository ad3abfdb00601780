namespace GameShell.Engine.Tweening;

/// <summary>A tween of one value reached through a getter and a setter, from the value it finds at its first start.</summary>
internal sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;

    public ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration, register: true)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _end = end;
        _lerp = lerp;
    }

    private protected override void Startup() => _start = _getter();

    private protected override void Apply(float loopTime) => _setter(_lerp(_start, _end, Progress(loopTime)));
}
