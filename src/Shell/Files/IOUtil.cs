using System.Text;
using GameShell.Diag;
using GameShell.Engine.Platform;

namespace GameShell.Files;

/// <summary>
/// Path and file helpers. The Safe operations never let a file-system error escape: they log it and
/// report failure in their result. Existing files get normal attributes before they are touched, so a
/// file left read-only by an earlier install can still be replaced.
/// </summary>
public static class IOUtil
{
    private static readonly UTF8Encoding Utf8NoBom = new(false);

    public static string Separator(string path) => path.Replace('\\', '/');

    public static string Combine(params string[] args)
    {
        if (args.Length == 0) return string.Empty;
        string result = args[0];
        for (int i = 1; i < args.Length; i++) result = Path.Combine(result, args[i]);
        return result;
    }

    /// <summary>A full path under the data directory (the install directory) as a path beginning with "Assets"; null outside it.</summary>
    public static string? FullPathToAssetPath(string fullPath)
    {
        string dataPath = Separator(Application.InstallDirectory).TrimEnd('/');
        string path = Separator(fullPath);
        if (dataPath.Length == 0 || !path.StartsWith(dataPath, StringComparison.Ordinal)) return null;
        return "Assets" + path.Replace(dataPath, string.Empty);
    }

    public static string GetFileExtension(string path) => Path.GetExtension(path).ToLowerInvariant();

    /// <summary>Every file below a folder; with a list of lower-case extensions (".png"), those with (or without) one of them.</summary>
    public static string[]? GetSpecifyFilesInFolder(string? path, string[]? extensions = null, bool exclude = false)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var files = Directory.GetFiles(path, "*.*", SearchOption.AllDirectories);
        if (extensions == null) return files;
        return files.Where(f => extensions.Contains(GetFileExtension(f)) != exclude).ToArray();
    }

    public static void CheckFileAndCreateDirWhenNeeded(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return;
        var dir = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir)) Directory.CreateDirectory(dir);
    }

    public static void CheckDirAndCreateWhenNeeded(string? folderPath)
    {
        if (!string.IsNullOrEmpty(folderPath) && !Directory.Exists(folderPath)) Directory.CreateDirectory(folderPath);
    }

    // Each line ends in "\n" on every OS, so a file a game writes is the same wherever it was written.
    public static bool SafeWriteAllLines(string? outFile, string[] outLines) =>
        SafeWrite(outFile, "SafeWriteAllLines", path => File.WriteAllText(path, string.Concat(outLines.Select(l => l + "\n")), Utf8NoBom));

    public static bool SafeWriteAllText(string? outFile, string text) =>
        SafeWrite(outFile, "SafeWriteAllText", path => File.WriteAllText(path, text, Utf8NoBom));

    public static bool SafeWriteAllBytes(string? outFile, byte[]? bytes) =>
        bytes != null && SafeWrite(outFile, "SafeWriteAllBytes", path => File.WriteAllBytes(path, bytes));

    public static byte[]? SafeReadAllBytes(string? inFile)
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return null;
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllBytes(inFile);
        }
        catch (Exception e)
        {
            Log.Error("SafeReadAllBytes failed! path = {0} with err = {1}", inFile, e.Message);
            return null;
        }
    }

    public static string SafeReadAllText(string? inFile)
    {
        try
        {
            if (string.IsNullOrEmpty(inFile) || !File.Exists(inFile)) return string.Empty;
            File.SetAttributes(inFile, FileAttributes.Normal);
            return File.ReadAllText(inFile);
        }
        catch (Exception e)
        {
            Log.Error("SafeReadAllText failed! path = {0} with err = {1}", inFile, e.Message);
            return string.Empty;
        }
    }

    /// <summary>Deletes a folder and everything in it, read-only files included. Errors reach the caller.</summary>
    public static void DeleteDirectory(string dirPath)
    {
        foreach (var file in Directory.GetFiles(dirPath))
        {
            File.SetAttributes(file, FileAttributes.Normal);
            File.Delete(file);
        }
        foreach (var dir in Directory.GetDirectories(dirPath)) DeleteDirectory(dir);
        Directory.Delete(dirPath, false);
    }

    public static bool SafeClearDir(string? folderPath)
    {
        try
        {
            if (string.IsNullOrEmpty(folderPath)) return true;
            if (Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            Directory.CreateDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeClearDir failed! path = {0} with err = {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteDir(string? folderPath)
    {
        try
        {
            if (!string.IsNullOrEmpty(folderPath) && Directory.Exists(folderPath)) DeleteDirectory(folderPath);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeDeleteDir failed! path = {0} with err: {1}", folderPath, e.Message);
            return false;
        }
    }

    public static bool SafeDeleteFile(string? filePath)
    {
        try
        {
            if (!string.IsNullOrEmpty(filePath) && File.Exists(filePath))
            {
                File.SetAttributes(filePath, FileAttributes.Normal);
                File.Delete(filePath);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeDeleteFile failed! path = {0} with err: {1}", filePath, e.Message);
            return false;
        }
    }

    /// <summary>Moves a file, replacing the destination. A missing source is no failure.</summary>
    public static bool SafeRenameFile(string? sourceFileName, string destFileName)
    {
        try
        {
            if (string.IsNullOrEmpty(sourceFileName)) return false;
            if (File.Exists(sourceFileName))
            {
                SafeDeleteFile(destFileName);
                File.SetAttributes(sourceFileName, FileAttributes.Normal);
                File.Move(sourceFileName, destFileName);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeRenameFile failed! path = {0} with err: {1}", sourceFileName, e.Message);
            return false;
        }
    }

    public static bool SafeCopyFile(string? fromFile, string toFile)
    {
        try
        {
            if (string.IsNullOrEmpty(fromFile) || !File.Exists(fromFile)) return false;
            CheckFileAndCreateDirWhenNeeded(toFile);
            SafeDeleteFile(toFile);
            File.Copy(fromFile, toFile, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("SafeCopyFile failed! formFile = {0}, toFile = {1}, with err = {2}", fromFile, toFile, e.Message);
            return false;
        }
    }

    private static bool SafeWrite(string? outFile, string operation, Action<string> write)
    {
        try
        {
            if (string.IsNullOrEmpty(outFile)) return false;
            CheckFileAndCreateDirWhenNeeded(outFile);
            if (File.Exists(outFile)) File.SetAttributes(outFile, FileAttributes.Normal);
            write(outFile);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(operation + " failed! path = {0} with err = {1}", outFile, e.Message);
            return false;
        }
    }
}
