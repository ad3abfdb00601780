using System.Runtime.CompilerServices;

namespace GameShell.Script;

/// <summary>Copies an inline value type between its userdata bytes and a boxed object, for the reflection paths.</summary>
internal abstract unsafe class ValueBoxer
{
    public abstract int Size { get; }
    public abstract object Box(byte* payload);
    public abstract void Write(byte* payload, object boxed);
}

internal sealed unsafe class ValueBoxer<T> : ValueBoxer where T : struct
{
    public override int Size => Unsafe.SizeOf<T>();
    public override object Box(byte* payload) => Unsafe.ReadUnaligned<T>(payload);
    public override void Write(byte* payload, object boxed) => Unsafe.WriteUnaligned(payload, (T)boxed);
}
