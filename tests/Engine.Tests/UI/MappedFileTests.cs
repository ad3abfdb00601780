/*
 * Checks that a file mapped into memory reads back byte for byte, for an empty file, a single byte
 * and 70,000 bytes, even once its name is deleted.
 */
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class MappedFileTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70_000)]
    public void AMappedFileHoldsTheFileContents(int length)
    {
        var path = Path.GetTempFileName();
        try
        {
            var bytes = new byte[length];
            // Seeding with the length gives each case the same bytes on every run.
            new Random(length).NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            var mapped = MappedFile.Map(path);
            File.Delete(path); // the mapping outlives the name
            Assert.Equal(bytes, mapped.ToArray());
        }
        finally { File.Delete(path); }
    }
}
