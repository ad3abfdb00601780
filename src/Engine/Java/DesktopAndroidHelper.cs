using System.Diagnostics;

namespace GameShell.Engine.Java;

/// <summary>
/// The desktop stand-in of the helper class com.quillmoor.utils.AndroidHelper: package assets are the files
/// of the install directory, device identifiers are stable values of this machine, and a restart starts
/// the player again with the same command line and quits.
/// </summary>
public static class DesktopAndroidHelper
{
    public const string ClassName = "com.quillmoor.utils.AndroidHelper";

    /// <summary>
    /// Starts a process; tests replace it to see what a restart would start. Made when first asked for, so that a
    /// client that never restarts does not load the process library at all.
    /// </summary>
    public static Action<ProcessStartInfo> Launcher
    {
        get => _launcher ??= static psi => Process.Start(psi)?.Dispose();
        set => _launcher = value;
    }

    private static Action<ProcessStartInfo>? _launcher;

    internal static JavaClassDefinition Definition { get; } = new JavaClassDefinition(ClassName)
        .Static("isAssetExists", typeof(bool), [typeof(string)], a => AssetPath((string?)a[0]) is { } p && File.Exists(p))
        .Static("getAssetString", typeof(string), [typeof(string)], a => File.ReadAllText(ExistingAsset((string?)a[0])))
        .Static("getAssetBytes", typeof(byte[]), [typeof(string)], a => File.ReadAllBytes(ExistingAsset((string?)a[0])))
        .Static("restartApplication", typeof(void), [], _ => { Restart(); return null; })
        .Static("getMac", typeof(string), [], _ => DeviceIdentity.Mac())
        .Static("getDeviceId", typeof(string), [], _ => DeviceIdentity.DeviceId())
        .Static("getSN", typeof(string), [], _ => DeviceIdentity.SerialNumber());

    /// <summary>The command that starts this player again, with its own arguments unless others are given.</summary>
    public static ProcessStartInfo RestartCommand(IReadOnlyList<string>? arguments = null)
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("The player's executable is unknown.");
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, WorkingDirectory = Environment.CurrentDirectory };
        // Run through the dotnet host, the player's assembly comes first.
        if (Path.GetFileNameWithoutExtension(host).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Environment.GetCommandLineArgs()[0]);
        foreach (var arg in arguments ?? Application.CommandLine) psi.ArgumentList.Add(arg);
        return psi;
    }

    private static void Restart()
    {
        EngineLog.Info("restarting the player");
        Launcher(RestartCommand());
        Application.Quit();
    }

    /// <summary>The file of a package asset path, or null for a path that leaves the install directory.</summary>
    private static string? AssetPath(string? path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var root = Path.GetFullPath(Application.InstallDirectory);
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static string ExistingAsset(string? path) =>
        AssetPath(path) is { } p && File.Exists(p) ? p : throw new JavaException($"java.io.FileNotFoundException: {path}");
}
