using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// Publishes the player self-contained and ReadyToRun for one target, from the repository this builder was built in,
/// into build/package/&lt;target&gt;/publish. The output is kept with a stamp of what it was made from (every source
/// file of src/, the repository's build settings, the publish arguments and the commit, which the build writes into
/// the programs' --version), so packaging again without a change reuses it. Publishes are taken one at a time, across processes: the targets share the libraries' build folders.
/// </summary>
public sealed class PlayerPublisher(string repositoryRoot)
{
    private static readonly string[] RootSettings = ["Directory.Build.props", "Directory.Packages.props", "global.json"];
    private static readonly TimeSpan LockWait = TimeSpan.FromMinutes(15);
    private const string StampFile = "publish.stamp";

    public string ProjectPath => Path.Combine(repositoryRoot, "src", "Player", "Player.csproj");

    /// <summary>The repository above this builder's own binaries, or null when it runs from elsewhere.</summary>
    public static string? FindRepository(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameShell.slnx")) && File.Exists(Path.Combine(dir.FullName, "src", "Player", "Player.csproj")))
                return dir.FullName;
        return null;
    }

    /// <summary>The publish output for the target; true in <paramref name="reused"/> when nothing had changed since the last one.</summary>
    public string Publish(PackageTarget target, out bool reused)
    {
        var cache = Path.Combine(repositoryRoot, "build", "package", target.Name);
        var output = Path.Combine(cache, "publish");
        var arguments = Arguments(target, output + ".new");
        Directory.CreateDirectory(cache);
        using var held = TakeLock(Path.Combine(repositoryRoot, "build", "package", ".publish.lock"));
        var stamp = Stamp(arguments);
        var stampPath = Path.Combine(cache, StampFile);
        reused = Directory.Exists(output) && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp;
        if (reused) return output;

        if (Directory.Exists(output + ".new")) Directory.Delete(output + ".new", recursive: true);
        Run(arguments, target);
        File.Delete(stampPath);
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        Directory.Move(output + ".new", output);
        File.WriteAllText(stampPath, stamp);
        return output;
    }

    // ContinuousIntegrationBuild maps source paths to "/_/", so the binaries do not depend on where the repository is;
    // GameShellPackage builds in obj/package and bin/package (Directory.Build.props), away from development builds.
    private List<string> Arguments(PackageTarget target, string output) =>
    [
        "publish", ProjectPath, "-c", "Release", "-r", target.Name, "--self-contained", "true",
        "-p:PublishReadyToRun=true", "-p:ContinuousIntegrationBuild=true", "-p:GameShellPackage=true", "-o", output, "-nologo", "-v", "quiet",
    ];

    private void Run(List<string> arguments, PackageTarget target)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["DOTNET_NOLOGO"] = "1";
        Process process;
        try { process = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception e) { throw new BuildError(ProjectPath, $"cannot run dotnet to publish the player: {e.Message}"); }
        using (process)
        {
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new BuildError(ProjectPath, $"dotnet publish for {target.Name} failed with exit code {process.ExitCode}:\n{stdout.Result}{stderr.Result}".TrimEnd());
        }
    }

    private string Stamp(List<string> arguments)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Add(string text) => hash.AppendData(Encoding.UTF8.GetBytes(text + "\0"));
        foreach (var a in arguments) Add(a);
        Add(Commit());
        var files = RootSettings.Select(f => Path.Combine(repositoryRoot, f)).Where(File.Exists)
            .Concat(SourceFiles(Path.Combine(repositoryRoot, "src")))
            .Select(f => (Relative: Path.GetRelativePath(repositoryRoot, f).Replace('\\', '/'), Full: f))
            .OrderBy(f => f.Relative, StringComparer.Ordinal);
        foreach (var (relative, full) in files)
        {
            Add(relative);
            hash.AppendData(File.ReadAllBytes(full));
        }
        return Convert.ToHexString(hash.GetHashAndReset()) + "\n";
    }

    /// <summary>The checked-out commit, or nothing where git or the repository's history is not there.</summary>
    private string Commit()
    {
        var psi = new ProcessStartInfo("git") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-C", repositoryRoot, "rev-parse", "HEAD" }) psi.ArgumentList.Add(a);
        try
        {
            using var git = Process.Start(psi)!;
            var head = git.StandardOutput.ReadToEnd();
            git.StandardError.ReadToEnd();
            git.WaitForExit();
            return git.ExitCode == 0 ? head.Trim() : "";
        }
        catch (System.ComponentModel.Win32Exception) { return ""; }
    }

    private static IEnumerable<string> SourceFiles(string dir)
    {
        foreach (var file in Directory.EnumerateFiles(dir)) yield return file;
        foreach (var sub in Directory.EnumerateDirectories(dir))
        {
            var name = Path.GetFileName(sub);
            if (name is "bin" or "obj" || name.StartsWith('.')) continue;
            foreach (var file in SourceFiles(sub)) yield return file;
        }
    }

    private static FileStream TakeLock(string path)
    {
        var waited = Stopwatch.StartNew();
        while (true)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) when (waited.Elapsed < LockWait) { Thread.Sleep(200); }
        }
    }
}
