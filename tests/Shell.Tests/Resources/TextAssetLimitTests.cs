/*
 * Checks that the size limit on text assets applies to the unpacked text, not to the bundle file,
 * and that a refusal leaves the bundle usable. The limit is the static TextAsset.MaxBytes, so
 * Dispose restores the saved value for later tests.
 */
using GameShell.Engine.Assets;

namespace GameShell.Shell.Tests.Resources;

public sealed class TextAssetLimitTests : IDisposable
{
    private readonly ResourceGame _game = new();
    private readonly long _saved = TextAsset.MaxBytes;

    public void Dispose()
    {
        TextAsset.MaxBytes = _saved;
        _game.Dispose();
    }

    [Fact]
    public void ASmallBundleHoldingATextPastTheLimitIsRefusedUnread()
    {
        const string asset = "Assets/Arts/BundleResources/Data/big.txt";
        // One repeated letter, 3,145,728 times, packs to under 64 KB, so the file's size gives no
        // hint of the text's.
        new BundleSource().Text("Data/big.txt", new string('a', 3 << 20)).Text("Data/small.txt", "ok").Group("data", "Data/big.txt", "Data/small.txt").BuildInto(_game.Install);
        var file = Path.Combine(_game.Install, "Bundles", "data.assetbundle");
        Assert.True(new FileInfo(file).Length < 64 * 1024, "the text packs small");

        TextAsset.MaxBytes = 1 << 20;
        var bundle = Bundle.LoadFromFile(file, BundleIndex.PrefixLength)!;
        Assert.Null(bundle.LoadAsset(asset));
        Assert.Contains(_game.Errors, e => e.Contains("big.txt") && e.Contains("more than the limit of 1,048,576"));
        Assert.Equal("ok", Assert.IsType<TextAsset>(bundle.LoadAsset("Assets/Arts/BundleResources/Data/small.txt")).Text);

        // The same open bundle now loads the text: the limit is read at each load and the earlier
        // refusal is not remembered.
        TextAsset.MaxBytes = 4 << 20;
        Assert.Equal(3 << 20, Assert.IsType<TextAsset>(bundle.LoadAsset(asset)).Length);
    }
}
