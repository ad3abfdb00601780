using System.Security.Cryptography;
using System.Text;
using GameShell.Boot;
using GameShell.Engine.Assets;
using GameShell.Engine.Platform;
using GameShell.Engine.Core;

namespace GameShell.Resources;

/// <summary>The repeating-key XOR of protected files, MD5 digests and the Wi-Fi test.</summary>
public static class Util
{
    private static readonly RuntimeLocal<string> _encryptKeyLocal = new(() => "K3RP7QW1ZB5TJD9H");
    /// <summary>Key of the XOR transform when the caller gives none; the "encrypt_key" setting replaces it at start-up.</summary>
    public static string ENCRYPT_KEY { get => _encryptKeyLocal.Value; set => _encryptKeyLocal.Value = value; }

    /// <summary>XORs the bytes in place with the key's UTF-8 bytes, repeated; the same call encrypts and decrypts.</summary>
    public static byte[]? GetEncryptBytes(byte[]? bytes, string? key)
    {
        return bytes == null ? null : XorCipher.Apply(bytes, key ?? ENCRYPT_KEY);
    }

    /// <summary>Reads a whole file and transforms it.</summary>
    public static byte[]? GetEncryptBytes(string path, string? key) => GetEncryptBytes(File.ReadAllBytes(path), key);

    public static string MD5Encrypt(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(str)));
    }

    /// <summary>True off mobile devices, and on a device that reaches the network through a local network.</summary>
    public static bool IsWifi() => !Global.isMobile || Reachability.Current == ReachabilityKind.LocalNetwork;

    public static string GetFileMd5(string path)
    {
        using var file = File.OpenRead(path);
        return Convert.ToHexString(MD5.HashData(file));
    }
}
