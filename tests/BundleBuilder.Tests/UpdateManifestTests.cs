using System.Security.Cryptography;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder.Tests;

public sealed class UpdateManifestTests : IClassFixture<BuiltGame>
{
    private readonly BuiltGame _game;

    public UpdateManifestTests(BuiltGame game) => _game = game;

    private string PublicKey => ConfigFile.Parse(_game.Folder.OutputText("game_configs.dat"))[SigningKeys.ConfigKey];

    [Fact]
    public void SignedBuildListsEveryOutputFileWithItsSizeAndDigest()
    {
        var manifest = UpdateManifest.Parse(_game.Folder.Output(UpdateManifest.RelativePath));
        var onDisk = Directory.EnumerateFiles(_game.Folder.Out, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_game.Folder.Out, f).Replace('\\', '/'))
            // The builder's own marker of its output folder is no file of the game.
            .Where(f => f != UpdateManifest.RelativePath && f != ".gameshell-build").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(onDisk, manifest.Files.Keys);
        Assert.Contains("game_configs.dat", onDisk);
        Assert.Contains("Data/manifest.dat", onDisk);
        foreach (var (path, entry) in manifest.Files)
        {
            var bytes = _game.Folder.Output(path);
            Assert.Equal((bytes.LongLength, Convert.ToHexStringLower(SHA256.HashData(bytes))), (entry.Size, entry.Sha256));
        }
        Assert.Equal("0", manifest.Version);
        Assert.Null(manifest.Refusal(PublicKey));
    }

    [Fact]
    public void ManifestIsRefusedUnderAnotherKeyOrWithAnAlteredFile()
    {
        var json = _game.Folder.Output(UpdateManifest.RelativePath);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Contains("signature does not match", UpdateManifest.Parse(json).Refusal(Convert.ToBase64String(other.ExportSubjectPublicKeyInfo())));

        var entrance = UpdateManifest.Parse(json).Files["Bundles/scripts.assetbundle"].Sha256;
        var altered = System.Text.Encoding.UTF8.GetString(json).Replace(entrance, new string('0', 64));
        Assert.Contains("signature does not match", UpdateManifest.Parse(System.Text.Encoding.UTF8.GetBytes(altered)).Refusal(PublicKey));
    }

    [Theory]
    [InlineData("version=1.10\n", 0, "1.10")]
    [InlineData("version = 7 \n", 0, "7")]
    [InlineData("version=1.x\n", 1, "version '1.x' is not whole numbers separated by dots")]
    public void VersionComesFromTheConfiguration(string config, int code, string expected)
    {
        using var folder = GameSource.Create().Write("game_configs.dat", config);
        var key = Path.Combine(folder.Root, "k.pem");
        Assert.Equal(0, Cli.Run(["keygen", "--out", key], TextWriter.Null, TextWriter.Null));
        var run = folder.Build("--sign", key);
        Assert.Equal(code, run.Code);
        if (code == 0) Assert.Equal(expected, UpdateManifest.Parse(folder.Output(UpdateManifest.RelativePath)).Version);
        else Assert.Equal($"error: game_configs.dat: {expected}\nbuild failed: 1 error", run.Error.Trim());
    }
}
