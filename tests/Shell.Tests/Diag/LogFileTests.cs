using GameShell.Diag;

namespace GameShell.Shell.Tests.Diag;

public sealed class LogFileTests
{
    [Theory]
    [InlineData("deleted")]
    [InlineData("rotated")]
    [InlineData("truncated")]
    public void AnEntryAfterTheFileWasDeletedOrRotatedLandsInTheFileAtThePath(string change)
    {
        using var scope = new LogFileScope(record: false);
        var path = Path.Combine(scope.Root, "logs", "run.log");
        Log.LogToFile("first", true, path);
        var rotated = path + ".1";
        switch (change)
        {
            case "deleted": File.Delete(path); break;
            case "rotated": File.Move(path, rotated); break;
            case "truncated": File.WriteAllText(path, ""); break;
        }
        Log.LogToFile("second", true, path);
        Log.LogToFile("third", true, path);

        var lines = File.ReadAllLines(path);
        Assert.Equal(["second", "third"], lines.Select(l => l[(l.IndexOf(']') + 2)..]));
        if (change == "rotated") Assert.EndsWith("] first", File.ReadAllText(rotated).TrimEnd('\n'));
    }

    [Fact]
    public void TheLogFolderKeepsItsTotalSizeByRemovingTheOldestFilesFirst()
    {
        using var scope = new LogFileScope(record: false);
        var saved = Log.MaxFolderBytes;
        var dir = Directory.CreateDirectory(Path.Combine(scope.Root, "logs")).FullName;
        var start = DateTime.UtcNow.AddDays(-3);
        string Old(string name, int kib, int hours)
        {
            var file = Path.Combine(dir, name);
            File.WriteAllBytes(file, new byte[kib * 1024]);
            File.SetLastWriteTimeUtc(file, start.AddHours(hours));
            return file;
        }
        // Named against their age, so the order must come from the times, not the names.
        var oldest = Old("12312359.log", 40, 0);
        var middle = Old("01010000.log", 40, 1);
        var newest = Old("06060606.log", 40, 2);
        var other = Path.Combine(dir, "notes.txt");
        File.WriteAllBytes(other, new byte[200 * 1024]);
        try
        {
            Log.MaxFolderBytes = 100 * 1024;
            var current = Path.Combine(dir, "12240000.log");
            Log.LogToFile("hello", true, current);
            Assert.False(File.Exists(oldest));
            Assert.True(File.Exists(middle) && File.Exists(newest) && File.Exists(current) && File.Exists(other));

            // The current file itself is never removed, however large it grows.
            Log.LogToFile(new string('x', 150 * 1024), true, current);
            Log.LogToFile(new string('y', 1024 * 1024), true, current);
            Assert.Equal([current], Directory.GetFiles(dir, "*.log"));
        }
        finally { Log.MaxFolderBytes = saved; }
    }
}
