using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using GameShell.Engine.Assets;

namespace GameShell.BundleBuilder;

/// <summary>
/// Builds an install folder from a source folder: OUT/game_configs.dat, OUT/Bundles/&lt;bundle files&gt;, the manifest
/// bundle OUT/Bundles/Bundles, OUT/Bundles/AssetsMap.bytes and ResidentMap.bytes, Raw/ copied as it is, and on request
/// the XOR-protected copies that game_configs.dat locates and the signed digest list of the scripts.
/// Files whose bytes do not change are left alone.
/// </summary>
public sealed class Builder
{
    private const string ResidentFile = "resident.txt";
    private const string ScriptBundle = ScriptNames.Bundle + BundleNames.Suffix;
    private static readonly string[] ProtectKeys = ["bundle_manifest_path", "path_map_path", "resident_map_path"];

    private readonly BuildOptions _options;
    private readonly TextWriter _log;
    private readonly OutputFiles _out;
    private readonly BundleCache? _cache;

    public Builder(BuildOptions options, TextWriter log, BundleCache? cache = null)
    {
        _options = options;
        _log = log;
        _cache = cache;
        _out = new OutputFiles(options.Out);
    }

    /// <summary>Runs the build, a progress line per phase; bad input throws <see cref="BuildError"/> with every problem found.</summary>
    public BuildReport Run()
    {
        var clock = Stopwatch.StartNew();
        if (!Directory.Exists(_options.Source)) throw new BuildError(_options.Source, "no such source folder");
        OutputGuard.Check(_options.Source, _options.Out, _options.Force);

        var problems = new List<Diagnostic>();
        var assets = new SourceScanner(_options.Source, _log, problems).Scan();
        if (_options.RequireGame) problems.AddRange(GameShape(assets));
        var scripts = assets.Where(a => a.Source.EndsWith(ScriptNames.LuaSuffix, StringComparison.Ordinal)).ToArray();
        _log.WriteLine($"scan     {Counted.Of(assets.Count, "file")}: {Counted.Of(assets.Count(a => a.Bundle == ScriptBundle), "script module")}, " +
                       $"{Counted.Of(assets.Count(a => a.Bundle != ScriptBundle), "asset")}{Problems(problems.Count)}");
        var compileErrors = LuaCompiler.CheckAll(scripts);
        _log.WriteLine($"compile  {Counted.Of(scripts.Length, "Lua module")}{Problems(compileErrors.Count)}");
        problems.AddRange(compileErrors);
        if (problems.Count > 0) throw new BuildError(problems);

        CheckUnique(assets);
        var dependencies = DependencyGraph.Build(assets);
        var config = ReadConfig();
        OutputGuard.Mark(_out.Root);

        var built = new List<string>();
        var manifest = new BundleManifest(WriteBundles(assets, dependencies, built));
        var manifestBytes = BundleWriter.Manifest(manifest);
        var map = AssetsMap(assets);
        var resident = ResidentMap(manifest);
        Report(_out.Write(Dir(BundleNaming.ManifestBundle), manifestBytes, "manifest"), BundleNaming.ManifestBundle);
        Report(_out.Write(Dir(BundleNaming.AssetsMapFile), map, "asset map"), BundleNaming.AssetsMapFile);
        Report(_out.Write(Dir(BundleNaming.ResidentMapFile), resident, ResidentFile), BundleNaming.ResidentMapFile);
        // Raw/ may carry bundle files of its own; they are written before stale ones are looked for.
        CopyRaw();
        var removed = _out.RemoveStale(BundleNaming.BundleDir, BundleNames.Suffix).ToList();
        foreach (var name in removed) _log.WriteLine($"removed   {name}");
        _log.WriteLine($"pack     {Counted.Of(manifest.Count, "bundle")}: {built.Count} built, {manifest.Count - built.Count} unchanged" +
                       (removed.Count > 0 ? $", {removed.Count} removed" : ""));

        if (_options.SignKeyFile != null) config = Sign(assets, config);
        Report(_out.Write(BundleNaming.ConfigFile, config.Bytes, BundleNaming.ConfigFile), BundleNaming.ConfigFile);
        if (_options.Protect) Protect(config.Values, manifestBytes, map, resident);
        if (_options.SignKeyFile != null) WriteUpdateManifest(config.Values);
        var elapsed = clock.Elapsed;
        _log.WriteLine($"done     {Counted.Of(manifest.Count, "bundle")}, {Counted.Of(assets.Count, "file")} -> {_out.Root} in {elapsed.TotalSeconds:0.00} s");
        var digests = assets.Where(a => a.Bundle == ScriptBundle)
            .ToDictionary(a => ScriptNames.ModuleKey(a.Source["Lua/".Length..]), a => SignedDigests.Digest(a.Bytes), StringComparer.Ordinal);
        return new BuildReport(manifest.Count, assets.Count, scripts.Length, built, removed, _out.Changed.ToArray(), digests, elapsed);
    }

    /// <summary>
    /// A game has scripts and an entry module: without them the build would succeed and the player fail later with
    /// "no game installed", far from the mistake (most often the wrong folder given as the source).
    /// </summary>
    private IEnumerable<Diagnostic> GameShape(List<SourceAsset> assets)
    {
        const string EntryFile = "Lua/" + ScriptNames.EntryModule + ScriptNames.LuaSuffix;
        if (!Directory.Exists(Path.Combine(_options.Source, "Lua")))
        {
            var hint = File.Exists(Path.Combine(_options.Source, ScriptNames.EntryModule + ScriptNames.LuaSuffix))
                ? "; this looks like a game's Lua folder itself: give the folder that holds it"
                : "";
            yield return new Diagnostic("Lua/", $"no Lua folder in {_options.Source}: a game's source folder holds Lua/ (its scripts, " +
                $"with the entry module {EntryFile}) and Assets/{hint}");
        }
        else if (!assets.Any(a => a.Source == EntryFile))
            yield return new Diagnostic(EntryFile, "missing: the entry module, which the player requires once it has booted, is the game's start");
    }

    private static string Problems(int count) => count == 0 ? "" : $", {Counted.Of(count, "error")}";

    private static string Dir(string name) => BundleNaming.BundleDir + "/" + name;

    private void Report(bool written, string name)
    {
        if (written) _log.WriteLine($"wrote     {name}");
    }

    private static void CheckUnique(List<SourceAsset> assets)
    {
        var byPath = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
        var byName = new Dictionary<string, SourceAsset>(StringComparer.Ordinal);
        var problems = new List<Diagnostic>();
        foreach (var a in assets)
        {
            if (!byPath.TryAdd(a.Path, a)) problems.Add(new Diagnostic(a.Source, $"duplicate package path '{a.Path}' (also {byPath[a.Path].Source})"));
            else if (!byName.TryAdd(a.Name, a)) problems.Add(new Diagnostic(a.Source, $"duplicate asset name '{a.Name}' (also {byName[a.Name].Source})"));
        }
        if (problems.Count > 0) throw new BuildError(problems);
    }

    private List<BundleManifestEntry> WriteBundles(List<SourceAsset> assets, SortedDictionary<string, string[]> dependencies, List<string> built)
    {
        var groups = assets.GroupBy(a => a.Bundle).OrderBy(g => g.Key, StringComparer.Ordinal).ToArray();
        var entries = new List<BundleManifestEntry>();
        for (int i = 0; i < groups.Length; i++)
        {
            var name = groups[i].Key;
            var bytes = _cache?.Content(name, groups[i].ToArray()) ?? BundleWriter.Content(name, groups[i]);
            if (_out.Write(Dir(name), bytes, groups[i].First().Source))
            {
                built.Add(name);
                _log.WriteLine($"built     {name} ({Counted.Of(groups[i].Count(), "asset")}, {bytes.Length:N0} bytes) [{i + 1}/{groups.Length}]");
            }
            entries.Add(new BundleManifestEntry
            {
                Name = name,
                Hash = Hash128.FromBytes(SHA256.HashData(bytes)).ToString(),
                Dependencies = dependencies.GetValueOrDefault(name) ?? [],
            });
        }
        return entries;
    }

    /// <summary>"bundle,package path" a line for every asset under the authoring root, sorted by package path.</summary>
    private static byte[] AssetsMap(List<SourceAsset> assets)
    {
        var text = new StringBuilder();
        foreach (var a in assets.Where(a => a.Name.StartsWith(BundleNames.AssetsDir, StringComparison.Ordinal)).OrderBy(a => a.Path, StringComparer.Ordinal))
        {
            if (a.Path.IndexOfAny([',', '\n', '\r']) >= 0) throw new BuildError(a.Source, "a package path may not hold ',' or a line break (the asset map is comma-separated lines)");
            text.Append(a.Bundle).Append(',').Append(a.Path).Append('\n');
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    /// <summary>resident.txt names bundles (file names, or asset paths made into them); each must be built.</summary>
    private byte[] ResidentMap(BundleManifest manifest)
    {
        var path = Path.Combine(_options.Source, ResidentFile);
        if (!File.Exists(path)) return [];
        var known = manifest.GetAllAssetBundles().ToHashSet(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var line in Encoding.UTF8.GetString(SourceFiles.Read(path, ResidentFile)).Split('\n').Select(l => l.Trim()))
        {
            if (line.Length == 0) continue;
            var name = SourceScanner.BundleFileName(line);
            if (!known.Contains(name)) throw new BuildError(ResidentFile, $"'{line}' is not a bundle of this build ({name})");
            if (!names.Contains(name)) names.Add(name);
        }
        return Encoding.UTF8.GetBytes(string.Concat(names.Select(n => n + "\n")));
    }

    private sealed record Config(byte[] Bytes, Dictionary<string, string> Values);

    private Config ReadConfig()
    {
        var path = Path.Combine(_options.Source, BundleNaming.ConfigFile);
        var bytes = File.Exists(path) ? SourceFiles.Read(path, BundleNaming.ConfigFile) : [];
        return new Config(bytes, ConfigFile.Parse(Encoding.UTF8.GetString(bytes)));
    }

    /// <summary>Writes Bundles/scripts.sig and makes sure game_configs.dat carries the matching public key.</summary>
    private Config Sign(List<SourceAsset> assets, Config config)
    {
        using var key = SigningKeys.Load(_options.SignKeyFile!);
        var signature = new SignedDigests();
        foreach (var a in assets.Where(a => a.Bundle == ScriptBundle))
        {
            var moduleKey = ScriptNames.ModuleKey(a.Source["Lua/".Length..]);
            if (moduleKey == ScriptBundle) throw new BuildError(a.Source, $"the module key '{moduleKey}' is the signed digest list's entry of the script bundle itself");
            signature.Files[moduleKey] = SignedDigests.Digest(a.Bytes);
        }
        // The whole bundle file is listed too, so a copy in the persistent directory can be checked before it is opened.
        var bundlePath = Path.Combine(_out.Root, BundleNaming.BundleDir, ScriptBundle);
        if (File.Exists(bundlePath)) signature.Files[ScriptBundle] = SignedDigests.Digest(File.ReadAllBytes(bundlePath));
        // ECDSA signatures differ on every signing; an unchanged list keeps the signature it has, so the file stays the same.
        // Signed for the build's version, so a copy of an older release's scripts in the persistent directory is refused.
        signature.Version = GameVersionOf(config.Values);
        signature.Build = signature.BuildOf();
        if (_out.ReadExisting(Dir(SignedDigests.ScriptsFile)) is { } old && KeptSignature(old, signature, key) is { } kept) signature.Signature = kept;
        else signature.Sign(key);
        Report(_out.Write(Dir(SignedDigests.ScriptsFile), signature.ToJson(), _options.SignKeyFile!), SignedDigests.ScriptsFile);
        _log.WriteLine($"sign     {Counted.Of(signature.Files.Count, "digest")} -> {BundleNaming.BundleDir}/{SignedDigests.ScriptsFile}");

        var publicText = SigningKeys.PublicText(key);
        if (config.Values.TryGetValue(SigningKeys.ConfigKey, out var existing))
        {
            if (existing != publicText) throw new BuildError(BundleNaming.ConfigFile, $"{SigningKeys.ConfigKey} is not the public half of {_options.SignKeyFile}");
            return config;
        }
        var text = Encoding.UTF8.GetString(config.Bytes);
        if (text.Length > 0 && !text.EndsWith('\n')) text += "\n";
        text += $"{SigningKeys.ConfigKey}={publicText}\n";
        return new Config(Encoding.UTF8.GetBytes(text), ConfigFile.Parse(text));
    }

    /// <summary>Bundles/update.manifest: the game's version and every file this build put in the output folder, signed.</summary>
    private void WriteUpdateManifest(Dictionary<string, string> config)
    {
        var version = GameVersionOf(config);
        var files = _out.Written.Order(StringComparer.Ordinal)
            .Select(rel => KeyValuePair.Create(rel, UpdateManifestEntry.Of(Path.Combine(_out.Root, rel)))).ToArray();
        using var key = SigningKeys.Load(_options.SignKeyFile!);
        var manifest = UpdateManifest.Create(version, files, key);
        // As with the digest list: the same build keeps its manifest, so a rebuild publishes nothing new.
        if (_out.ReadExisting(UpdateManifest.RelativePath) is { } old && SameBuild(old, manifest, SigningKeys.PublicText(key))) manifest = UpdateManifest.Parse(old);
        Report(_out.Write(UpdateManifest.RelativePath, manifest.ToJson(), _options.SignKeyFile!), UpdateManifest.RelativePath);
    }

    /// <summary>The game's "version" setting (none: 0), which signed files carry.</summary>
    private static string GameVersionOf(Dictionary<string, string> config)
    {
        var version = config.GetValueOrDefault("version", "");
        if (version.Length == 0) return "0";
        if (!GameVersion.TryParse(version, out _)) throw new BuildError(BundleNaming.ConfigFile, $"version '{version}' is not whole numbers separated by dots");
        return version;
    }

    private static string? KeptSignature(byte[] json, SignedDigests fresh, ECDsa key)
    {
        try
        {
            var old = SignedDigests.Parse(json);
            return old.Files.SequenceEqual(fresh.Files) && old.Version == fresh.Version && old.Build == fresh.Build && old.Verify(key) ? old.Signature : null;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or CryptographicException) { return null; }
    }

    private static bool SameBuild(byte[] json, UpdateManifest manifest, string publicKey)
    {
        try
        {
            var old = UpdateManifest.Parse(json);
            return old.Build == manifest.Build && old.Version == manifest.Version && old.Refusal(publicKey) == null;
        }
        catch (InvalidDataException) { return false; }
    }

    /// <summary>XOR copies of the manifest bundle and both maps at the paths game_configs.dat names, keyed by its "file_path".</summary>
    private void Protect(Dictionary<string, string> config, byte[] manifest, byte[] map, byte[] resident)
    {
        var key = config.GetValueOrDefault("file_path");
        if (string.IsNullOrEmpty(key)) throw new BuildError(BundleNaming.ConfigFile, "--protect needs the key \"file_path\"");
        var contents = new[] { manifest, map, resident };
        for (int i = 0; i < ProtectKeys.Length; i++)
        {
            var target = config.GetValueOrDefault(ProtectKeys[i]);
            if (string.IsNullOrEmpty(target)) throw new BuildError(BundleNaming.ConfigFile, $"--protect needs the key \"{ProtectKeys[i]}\"");
            Report(_out.Write(target, XorCipher.Apply((byte[])contents[i].Clone(), key), BundleNaming.ConfigFile), target);
        }
    }

    private void CopyRaw()
    {
        var dir = Path.Combine(_options.Source, "Raw");
        var problems = new List<Diagnostic>();
        var files = SourceFiles.List(_options.Source, "Raw", problems);
        if (problems.Count > 0) throw new BuildError(problems);
        foreach (var rel in files)
            Report(_out.Write(rel, SourceFiles.Read(Path.Combine(dir, rel), "Raw/" + rel), "Raw/" + rel), rel);
    }
}
