using System.Text;

namespace GameShell.Engine.Platform;

/// <summary>
/// How a game's name becomes the names of its files and folders: the builder names a package's executable and the
/// packaged player names its persistent folder by the same rule, so both agree without telling each other.
/// </summary>
public static class GameNames
{
    private const string InvalidOnSomeSystem = "<>:\"/\\|?*";
    private static readonly HashSet<string> ReservedOnWindows = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    /// <summary>
    /// The game's name as a file name every system accepts: characters some system refuses become "-", runs of blanks
    /// (line breaks and tabs too) one space, no leading or trailing dots or blanks, no name Windows reserves. Null when nothing is left.
    /// </summary>
    public static string? FileSafe(string? name)
    {
        if (name == null) return null;
        var text = new StringBuilder(name.Length);
        foreach (var c in name.Normalize(NormalizationForm.FormC))
        {
            if (char.IsWhiteSpace(c)) { if (text.Length > 0 && text[^1] != ' ') text.Append(' '); }
            else if (char.IsControl(c) || InvalidOnSomeSystem.Contains(c)) text.Append('-');
            else text.Append(c);
        }
        var safe = text.ToString().Trim(' ', '.', '-');
        if (safe.Length == 0) return null;
        if (ReservedOnWindows.Contains(safe.Split('.')[0])) safe = "_" + safe;
        return safe;
    }

    /// <summary>
    /// The file name of a game from its game_configs.dat values: its <c>game_name</c> made file-safe, else the last
    /// part of its <c>bundle_id</c> ("com.studio.starfall": "starfall"); null when neither gives a name.
    /// </summary>
    public static string? Of(string? gameName, string? bundleId) =>
        FileSafe(gameName) ?? FileSafe(bundleId?.Split('.', StringSplitOptions.RemoveEmptyEntries).LastOrDefault());

    /// <summary>
    /// The file-safe name as Linux habits write a program's own files: lower case, "-" between words, and "-" for
    /// what a shell command line would expand ("$", "`", "'").
    /// </summary>
    public static string LinuxForm(string fileSafe) =>
        fileSafe.ToLowerInvariant().Replace(' ', '-').Replace('$', '-').Replace('`', '-').Replace('\'', '-');

    /// <summary>
    /// The game's persistent folder on this system, under the per-user data folder (%LOCALAPPDATA%,
    /// ~/.local/share, ~/Library/Application Support): the name as it is on Windows and macOS, the Linux form there.
    /// </summary>
    public static string PersistentFolder(string fileSafe) => Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        OperatingSystem.IsLinux() ? LinuxForm(fileSafe) : fileSafe);
}
