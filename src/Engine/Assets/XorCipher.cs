using System.Text;

namespace GameShell.Engine.Assets;

/// <summary>The repeating-key XOR of protected files: byte i is XORed with key byte i mod key length (UTF-8). Its own inverse.</summary>
public static class XorCipher
{
    /// <summary>Transforms the bytes in place and returns the same array; an empty key is refused unless there is nothing to transform.</summary>
    public static byte[] Apply(byte[] bytes, string key)
    {
        if (bytes.Length == 0) return bytes;
        var k = Encoding.UTF8.GetBytes(key);
        if (k.Length == 0) throw new ArgumentException("The XOR key is empty.", nameof(key));
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= k[i % k.Length];
        return bytes;
    }
}
