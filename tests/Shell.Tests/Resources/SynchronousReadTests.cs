/*
 * Checks which root a synchronous read takes its file from. The constructor writes files to the
 * install root, the persistent root or both, each with its own text, so the string a load returns
 * tells where it came from. Tests switch the static Application.Platform, so Dispose puts back the
 * value saved when the instance was made.
 */
using GameShell.Engine.Platform;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

public sealed class SynchronousReadTests : IDisposable
{
    private readonly ResourceGame _game = new();
    private readonly RuntimePlatform _platform = Application.Platform;

    public SynchronousReadTests()
    {
        _game.WriteInstall("Data/both.txt", "install");
        _game.WritePersistent("Data/both.txt", "persistent");
        _game.WriteInstall("Data/install.txt", "install only");
        _game.WritePersistent("Data/persistent.txt", "persistent only");
    }

    public void Dispose()
    {
        Application.Platform = _platform;
        _game.Dispose();
    }

    /// <summary>
    /// Auto takes the persistent copy first and falls back to the install one. A named location has
    /// no fallback, hence null for install.txt under Persistent.
    /// </summary>
    [Theory]
    [InlineData("Data/both.txt", ResourceLocation.Auto, "persistent")]
    [InlineData("Data/both.txt", ResourceLocation.StreamingAssets, "install")]
    [InlineData("Data/both.txt", ResourceLocation.Persistent, "persistent")]
    [InlineData("Data/install.txt", ResourceLocation.Auto, "install only")]
    [InlineData("Data/install.txt", ResourceLocation.Persistent, null)]
    [InlineData("Data/persistent.txt", ResourceLocation.StreamingAssets, null)]
    [InlineData("Data/none.txt", ResourceLocation.Auto, null)]
    public void Reads_look_where_the_location_says(string path, ResourceLocation location, string? expected)
    {
        foreach (var platform in new[] { RuntimePlatform.LinuxPlayer, RuntimePlatform.Android })
        {
            Application.Platform = platform;
            Assert.Equal(expected, _game.Manager.LoadString(path, location));
            Assert.Equal(expected, _game.Manager.LoadEncryptString(path, location));
        }
    }

    [Fact]
    public void A_file_open_for_writing_elsewhere_can_still_be_read()
    {
        // The writer keeps write access open, so on Windows a reader that did not itself share
        // writing would fail with a sharing violation.
        using var writer = new FileStream(Path.Combine(_game.Persistent, "Data", "both.txt"), FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);

        Assert.Equal("persistent"u8.ToArray(), _game.Manager.LoadBytes("Data/both.txt", ResourceLocation.Persistent));
    }
}
