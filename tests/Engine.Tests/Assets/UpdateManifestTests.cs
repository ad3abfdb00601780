/*
 * Checks that an update manifest refuses certain file paths both when created and when parsed, and
 * that a signed one survives its JSON form. Create signs with a fresh P-256 key, Parse needs no
 * key, and Refusal checks the result against the public key, giving null when it accepts.
 */
using System.Security.Cryptography;
using System.Text;
using GameShell.Engine.Assets;
using GameShell.Tests.Support;

namespace GameShell.Engine.Tests.Assets;

public sealed class UpdateManifestTests
{
    private static readonly UpdateManifestEntry Entry = new(3, new string('a', 64));

    [Theory]
    [InlineData("../outside")]
    [InlineData("Bundles/../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Bundles\\x.assetbundle")]
    [InlineData("Bundles//x")]
    [InlineData("./x")]
    [InlineData("Bundles/update.manifest")]
    public void PathThatLeavesTheInstallFolderIsRefusedWhenReadAndWhenWritten(string path)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.Throws<ArgumentException>(() => UpdateManifest.Create("1", [KeyValuePair.Create(path, Entry)], key));
        // Create would reject the path, so a valid manifest is written and its "x" key swapped in
        // the text; Serialize adds the quotes and escapes the backslash.
        var json = Encoding.UTF8.GetString(UpdateManifest.Create("1", [KeyValuePair.Create("x", Entry)], key).ToJson())
            .Replace("\"x\"", System.Text.Json.JsonSerializer.Serialize(path, TestJson.Options));
        var refused = Assert.Throws<InvalidDataException>(() => UpdateManifest.Parse(Encoding.UTF8.GetBytes(json)));
        // The path at the start of the message shows that the path was the cause, not broken JSON.
        Assert.StartsWith($"'{path}': ", refused.Message);
    }

    [Fact]
    public void ManifestReadBackVerifiesAndKeepsItsBuildId()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = UpdateManifest.Create("1.2", [KeyValuePair.Create("Bundles/a.assetbundle", Entry), KeyValuePair.Create("game_configs.dat", Entry)], key);
        var read = UpdateManifest.Parse(manifest.ToJson());
        Assert.Equal((manifest.Version, manifest.Build), (read.Version, read.Build));
        Assert.Equal(manifest.Files, read.Files);
        Assert.Null(read.Refusal(Convert.ToBase64String(key.ExportSubjectPublicKeyInfo())));
        // The build id repeats for the same version and files, and changes with the version.
        Assert.Equal(manifest.Build, UpdateManifest.Create("1.2", manifest.Files, key).Build);
        Assert.NotEqual(manifest.Build, UpdateManifest.Create("1.3", manifest.Files, key).Build);
    }
}
