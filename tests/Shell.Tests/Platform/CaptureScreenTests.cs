/*
 * Takes a screenshot through SDKInterface on a 64 by 48 host and checks the PNG file and the log
 * line it leaves.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Platform;
using GameShell.Shell.Tests.Files;
using GameShell.Shell.Tests.Net;

namespace GameShell.Shell.Tests.Platform;

public sealed class CaptureScreenTests : IDisposable
{
    private readonly EngineHost _host = new(64, 48);
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_screenshot_is_written_as_a_png_into_a_folder_created_for_it()
    {
        using var log = new LogRecorder();
        _host.Runtime.ClearColor = new Color32(10, 200, 30, 255);
        var path = _dir["new/folder/shot.png"];
        var sdk = new SceneObject("SDKInterface").AddComponent<SDKInterface>();

        sdk.CapruerScreen(path);
        // The capture is requested first and the host then runs two frames before the file is
        // read.
        _host.Step(2, 1f / 30f);

        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // A PNG has an 8-byte signature, then a 4-byte chunk length and 4-byte type, so the width
        // starts at byte 16 and the height at 20.
        Assert.Equal((64, 48), (ReadBigEndian(png, 16), ReadBigEndian(png, 20)));
        Assert.True(log.Has("截屏了一张图片: " + path, Engine.Platform.LogKind.Info));
    }

    private static int ReadBigEndian(byte[] bytes, int at) => bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];
}
