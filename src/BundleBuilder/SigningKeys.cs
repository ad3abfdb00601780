using System.Security.Cryptography;

namespace GameShell.BundleBuilder;

/// <summary>
/// The script-signing key pair: KEYFILE holds the private key as PKCS#8 PEM (owner-only permissions),
/// KEYFILE.pub the public key on one line, base64 of its SubjectPublicKeyInfo, the value of "script_public_key".
/// </summary>
public static class SigningKeys
{
    public const string ConfigKey = "script_public_key";

    public static void Generate(string keyFile)
    {
        if (File.Exists(keyFile)) throw new BuildError(keyFile, "already exists; a key is never overwritten");
        using var key = NewKey(keyFile);
        var dir = Path.GetDirectoryName(Path.GetFullPath(keyFile))!;
        Directory.CreateDirectory(dir);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(keyFile, System.Text.Encoding.ASCII, options)) w.Write(key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(keyFile + ".pub", PublicText(key) + "\n");
    }

    public static ECDsa Load(string keyFile)
    {
        string pem;
        try { pem = File.ReadAllText(keyFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new BuildError(keyFile, $"unreadable file: {e.Message}"); }
        ECDsa key;
        try { key = ECDsa.Create(); }
        catch (PlatformNotSupportedException e) { throw Refused(keyFile, e); }
        try { key.ImportFromPem(pem); }
        // A system that cannot make a P-256 key either refuses the key, not its text.
        catch (CryptographicException e) when (!CanMakeKeys()) { key.Dispose(); throw Refused(keyFile, e); }
        catch (Exception e) when (e is ArgumentException or CryptographicException) { key.Dispose(); throw new BuildError(keyFile, $"not an EC private key: {e.Message}"); }
        if (key.KeySize != 256) { key.Dispose(); throw new BuildError(keyFile, "not a P-256 key"); }
        return key;
    }

    private static ECDsa NewKey(string keyFile)
    {
        try { return ECDsa.Create(ECCurve.NamedCurves.nistP256); }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException) { throw Refused(keyFile, e); }
    }

    private static bool CanMakeKeys()
    {
        try
        {
            using var probe = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException) { return false; }
    }

    // Some systems' cryptography has no ECDSA (Windows under Wine, say): keys are made and used elsewhere.
    private static BuildError Refused(string keyFile, Exception e) =>
        new(keyFile, $"this system's cryptography refuses ECDSA P-256 keys ({e.Message}); make keys and sign builds on a system that has them");

    public static string PublicText(ECDsa key) => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
}
