using System.Security.Cryptography;
using System.Text;

namespace GameShell.Debug;

/// <summary>
/// The secret a debugger client must give to attach: any local process (a web page's request to 127.0.0.1 among
/// them) can reach the port, only the user who started the game can read the token.
/// </summary>
public sealed class DebugToken
{
    private readonly byte[] _bytes;

    public DebugToken(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) throw new ArgumentException("a debug token cannot be empty", nameof(text));
        Text = text;
        _bytes = Encoding.UTF8.GetBytes(text);
    }

    public string Text { get; }

    /// <summary>A fresh random token: 128 bits as 32 hexadecimal digits.</summary>
    public static DebugToken Random() => new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));

    /// <summary>True when the client's text is the token; the time taken does not tell how much of it matched.</summary>
    public bool Matches(string? given) =>
        given != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(_bytes));

    /// <summary>Writes the token to a file only its owner may read (a file already there is replaced).</summary>
    public void WriteTo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var file = new FileStream(path, options);
        file.Write(Encoding.UTF8.GetBytes(Text + "\n"));
    }
}
