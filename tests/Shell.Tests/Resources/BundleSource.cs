using System.Text;
using System.Text.Json;
using GameShell.BundleBuilder;
using GameShell.Engine.Rendering;
using GameShell.Tests.Support;

namespace GameShell.Shell.Tests.Resources;

/// <summary>A source folder for the bundle builder, filled by a test and built into an install directory.</summary>
public sealed class BundleSource
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "gs-src-" + Guid.NewGuid().ToString("N"));
    private readonly List<object> _groups = new();
    private readonly List<string> _resident = new();
    private string _config = "";

    /// <summary>A text asset at a package path.</summary>
    public BundleSource Text(string packagePath, string text) => File(packagePath, Encoding.UTF8.GetBytes(text));

    /// <summary>A file of any kind (by its extension) at a package path.</summary>
    public BundleSource Binary(string packagePath, byte[] bytes) => File(packagePath, bytes);

    /// <summary>A 2x2 picture at a package path.</summary>
    public BundleSource Picture(string packagePath) =>
        File(packagePath, PngEncoder.Encode(new RgbaImage(2, 2, Enumerable.Repeat((byte)200, 16).ToArray())));

    /// <summary>A sprite holder whose sprite is the picture at another package path, which makes a dependency when that picture is in another bundle.</summary>
    public BundleSource Holder(string packagePath, string picturePath) =>
        File(packagePath, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["kind"] = "SpriteHolder",
            ["sprite"] = new Dictionary<string, string> { ["$asset"] = picturePath },
        }, TestJson.Options)));

    /// <summary>A template of a skeletal figure whose one animation, "idle", shows the picture at <paramref name="picturePath"/>.</summary>
    public BundleSource Figure(string packagePath, string picturePath) =>
        File(packagePath, Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            name = Path.GetFileNameWithoutExtension(packagePath),
            rect = new { size = new[] { 40, 40 } },
            components = new object[]
            {
                new
                {
                    type = "SkeletonGraphic",
                    skeletonData = new
                    {
                        name = "figure",
                        animations = new[] { new Dictionary<string, object> { ["name"] = "idle", ["frameRate"] = 4, ["frames"] = new[] { new Dictionary<string, string> { ["$asset"] = picturePath } } } },
                    },
                },
            },
        }, TestJson.Options)));

    /// <summary>Packs the files or folders at these package paths into one bundle of that name.</summary>
    public BundleSource Group(string name, params string[] paths)
    {
        _groups.Add(new { name, paths });
        return this;
    }

    /// <summary>Like <see cref="Group"/>, the assets named by <paramref name="prefix"/> and their path inside the folder.</summary>
    public BundleSource Atlas(string name, string prefix, string folder)
    {
        _groups.Add(new { name, paths = new[] { folder }, prefix });
        return this;
    }

    public BundleSource Resident(params string[] bundles)
    {
        _resident.AddRange(bundles);
        return this;
    }

    public BundleSource Config(string text)
    {
        _config = text;
        return this;
    }

    public void BuildInto(string installDirectory, bool protect = false)
    {
        Directory.CreateDirectory(Path.Combine(_root, "Assets"));
        System.IO.File.WriteAllText(Path.Combine(_root, "game_configs.dat"), _config);
        if (_groups.Count > 0)
            System.IO.File.WriteAllText(Path.Combine(_root, "bundles.json"), JsonSerializer.Serialize(new { bundles = _groups }, TestJson.Options));
        if (_resident.Count > 0)
            System.IO.File.WriteAllLines(Path.Combine(_root, "resident.txt"), _resident);
        try { new Builder(new BuildOptions(_root, installDirectory, protect), TextWriter.Null).Run(); }
        finally { Directory.Delete(_root, true); }
    }

    private BundleSource File(string packagePath, byte[] bytes)
    {
        var path = Path.Combine(_root, "Assets", packagePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        return this;
    }
}
