/*
 * Checks how a bundle manifest answers questions about names, hashes and dependencies, on a small
 * graph that has been written to JSON and parsed again.
 */
using GameShell.Engine.Assets;

namespace GameShell.Engine.Tests.Assets;

public sealed class BundleManifestTests
{
    /// <summary>
    /// The graph has a shared dependency, d, and a cycle, a to c to a, so a walk that did not
    /// remember visited names would repeat d or never end.
    /// </summary>
    private static BundleManifest Sample() => BundleManifest.Parse(new BundleManifest([
        new BundleManifestEntry { Name = "a", Hash = "000102030405060708090a0b0c0d0e0f", Dependencies = ["b", "c"] },
        new BundleManifestEntry { Name = "b", Hash = "ffffffffffffffffffffffffffffffff", Dependencies = ["d"] },
        new BundleManifestEntry { Name = "c", Hash = "00000000000000000000000000000001", Dependencies = ["d", "a"] },
        new BundleManifestEntry { Name = "d", Hash = "10000000000000000000000000000000" },
    ]).ToJson());

    /// <summary>
    /// For "a" the direct b and c come first, then d once; for "c" the cycle leads back to c, which
    /// is left out of its own list.
    /// </summary>
    [Theory]
    [InlineData("a", "b,c", "b,c,d")]
    [InlineData("b", "d", "d")]
    [InlineData("c", "d,a", "d,a,b")]
    [InlineData("d", "", "")]
    [InlineData("unknown", "", "")]
    public void AnswersDirectAndAllDependenciesNearestFirst(string name, string direct, string all)
    {
        var m = Sample();
        Assert.Equal(direct, string.Join(",", m.GetDirectDependencies(name)));
        Assert.Equal(all, string.Join(",", m.GetAllDependencies(name)));
    }

    [Fact]
    public void KeepsNamesAndHashesThroughItsJson()
    {
        var m = Sample();
        Assert.Equal(["a", "b", "c", "d"], m.GetAllAssetBundles());
        Assert.Equal(m.GetAllAssetBundles(), m.GetAllAssetBundlesWithVariant());
        Assert.Equal("000102030405060708090a0b0c0d0e0f", m.GetAssetBundleHash("a").ToString());
        Assert.NotEqual(m.GetAssetBundleHash("c"), m.GetAssetBundleHash("d"));
        Assert.False(m.GetAssetBundleHash("missing").IsValid);
        // The text holds 17 bytes; the hash equals that of the first 16, so the trailing ff has no
        // effect.
        Assert.Equal(Hash128.FromBytes(Convert.FromHexString("000102030405060708090a0b0c0d0e0fff")), m.GetAssetBundleHash("a"));
    }
}
