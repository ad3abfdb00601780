using System.Text.Json;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder;

/// <summary>
/// Turns the source folder (Lua/ and Assets/, with bundles.json and sprites.json) into the list of assets to pack.
/// A bad file is noted and the scan goes on, so one run reports every bad file.
/// </summary>
internal sealed class SourceScanner
{
    private readonly string _source;
    private readonly TextWriter _log;
    private readonly List<Diagnostic> _problems;

    public SourceScanner(string source, TextWriter log, List<Diagnostic> problems)
    {
        _source = source;
        _log = log;
        _problems = problems;
    }

    public List<SourceAsset> Scan()
    {
        var assets = new List<SourceAsset>();
        assets.AddRange(ScanScripts());
        assets.AddRange(ScanContent());
        return assets;
    }

    private IEnumerable<SourceAsset> ScanScripts()
    {
        var dir = Path.Combine(_source, "Lua");
        foreach (var rel in SourceFiles.List(_source, "Lua", _problems))
        {
            var source = "Lua/" + rel;
            if (!rel.EndsWith(ScriptNames.LuaSuffix, StringComparison.Ordinal) && !rel.EndsWith(ScriptNames.BytesSuffix, StringComparison.Ordinal))
            {
                _problems.Add(new Diagnostic(source, "unknown asset kind: script modules are .lua or .bytes files"));
                continue;
            }
            var key = ScriptNames.ModuleKey(rel);
            WarnOnMisplacedPanel(source, key);
            var name = ScriptNames.AssetName(key);
            byte[] bytes;
            try { bytes = SourceFiles.Read(Path.Combine(dir, rel), source); }
            catch (BuildError e)
            {
                _problems.AddRange(e.Problems);
                continue;
            }
            yield return new SourceAsset
            {
                Source = source, Name = name, Path = name, Kind = AssetKind.Text, Bundle = ScriptNames.Bundle + BundleNames.Suffix, Bytes = bytes,
            };
        }
    }

    private void WarnOnMisplacedPanel(string source, string key)
    {
        var module = key[(key.LastIndexOf('/') + 1)..];
        var bare = ScriptNames.BarePanelKey(module);
        if (bare != null && key.StartsWith("UI/", StringComparison.Ordinal) && bare != key)
            _log.WriteLine($"warning: {source}: require(\"{module}\") looks for {bare}; this module is reachable only as require(\"{key}\")");
    }

    private List<SourceAsset> ScanContent()
    {
        var dir = Path.Combine(_source, "Assets");
        var layout = BundleLayout.Read(_source);
        var borders = SpriteBorders.Read(_source);
        var files = SourceFiles.List(_source, "Assets", _problems);
        var rules = Assign(layout, files);
        var assets = new List<SourceAsset>();
        foreach (var rel in files)
        {
            try { assets.Add(Content(dir, rel, rules, borders)); }
            catch (BuildError e) { _problems.AddRange(e.Problems); }
        }
        if (borders.Count > 0) _problems.Add(new Diagnostic(SpriteBorders.FileName, $"no picture Assets/{borders.Keys.First()}"));
        return assets;
    }

    private static SourceAsset Content(string dir, string rel, Dictionary<string, (BundleLayout.Rule Rule, string Inner)> rules, Dictionary<string, float[]> borders)
    {
        var source = "Assets/" + rel;
        var kind = AssetKinds.FromName(rel) ?? throw new BuildError(source, $"unknown asset kind '{Path.GetExtension(rel)}'");
        string name, bundle;
        if (rules.TryGetValue(rel, out var hit))
        {
            name = hit.Rule.Prefix != null ? hit.Rule.Prefix + hit.Inner : BundleNames.PackagePathToAssetsPath(rel);
            bundle = BundleFileName(hit.Rule.Name);
        }
        else
        {
            name = BundleNames.PackagePathToAssetsPath(rel);
            bundle = BundleNames.AssetBundlePathToAssetBundleName(rel)!;
        }
        var asset = new SourceAsset
        {
            Source = source, Name = name, Path = BundleNames.AssetsPathToPackagePath(name), Kind = kind, Bundle = bundle,
            Bytes = SourceFiles.Read(Path.Combine(dir, rel), source),
        };
        if (borders.Remove(rel, out var border))
        {
            if (kind != AssetKind.Texture) throw new BuildError(SpriteBorders.FileName, $"'{rel}' is not a picture");
            asset.Border = border;
        }
        AssetChecks.Check(asset);
        return asset;
    }

    /// <summary>The bundles.json rule of each listed file, with its path inside the listed folder.</summary>
    private static Dictionary<string, (BundleLayout.Rule Rule, string Inner)> Assign(BundleLayout layout, List<string> files)
    {
        var result = new Dictionary<string, (BundleLayout.Rule, string)>(StringComparer.Ordinal);
        foreach (var rule in layout.Bundles)
            foreach (var listed in rule.Paths.Select(p => p.Trim('/')))
            {
                var matches = files.Where(f => f == listed || f.StartsWith(listed + "/", StringComparison.Ordinal)).ToArray();
                if (matches.Length == 0) throw new BuildError(BundleLayout.FileName, $"bundle '{rule.Name}': no file under Assets/{listed}");
                foreach (var f in matches)
                {
                    var inner = f == listed ? f[(f.LastIndexOf('/') + 1)..] : f[(listed.Length + 1)..];
                    if (!result.TryAdd(f, (rule, inner)))
                        throw new BuildError("Assets/" + f, $"listed in two bundles of {BundleLayout.FileName}: '{result[f].Item1.Name}' and '{rule.Name}'");
                }
            }
        return result;
    }

    public static string BundleFileName(string name) =>
        name.EndsWith(BundleNames.Suffix, StringComparison.Ordinal) ? name : BundleNames.AssetBundlePathToAssetBundleName(name)!;
}
