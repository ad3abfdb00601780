namespace GameShell.Profiling;

/// <summary>One kind of object in two snapshots, with the path from a root that keeps one alive in the newer.</summary>
public sealed record HeapDiffRow(string Kind, string Owner, long CountBefore, long CountAfter, long BytesBefore, long BytesAfter, string Path)
{
    public long CountGrowth => CountAfter - CountBefore;
    public long BytesGrowth => BytesAfter - BytesBefore;
}
