/*
 * Pins down the byte transform, the MD5 helpers and the Wi-Fi test of Util. The transform works in
 * place on the caller's array and is its own inverse, so the tests compare against clones or known
 * values. The Wi-Fi test depends on static settings, which are put back after each case.
 */
using System.Text;
using GameShell.Boot;
using GameShell.Engine.Platform;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

using Util = GameShell.Resources.Util;

public sealed class UtilTests
{
    [Theory]
    [InlineData("K3RP7QW1ZB5TJD9H")]
    [InlineData("k")]
    [InlineData("ключ")]
    public void The_transform_applied_twice_restores_the_bytes(string key)
    {
        // 300 bytes run past the length of each key here, so the key has to repeat; the cast
        // wraps, as with i = 37, where 259 becomes 3.
        var plain = Enumerable.Range(0, 300).Select(i => (byte)(i * 7)).ToArray();
        var bytes = (byte[])plain.Clone();

        Assert.Same(bytes, Util.GetEncryptBytes(bytes, key));
        Assert.NotEqual(plain, bytes);
        Util.GetEncryptBytes(bytes, key);
        Assert.Equal(plain, bytes);
    }

    [Fact]
    public void Byte_i_uses_key_byte_i_modulo_the_key_length()
    {
        // Zero bytes come out as the key bytes themselves, which shows the key position used: byte
        // 16 gets key byte 16 % 16 = 0. The null key selects ENCRYPT_KEY.
        var bytes = new byte[17];

        Util.GetEncryptBytes(bytes, null);

        var key = Encoding.UTF8.GetBytes(Util.ENCRYPT_KEY);
        Assert.Equal(16, key.Length);
        Assert.Equal(key[0], bytes[0]);
        Assert.Equal(key[0], bytes[16]);
        Assert.Equal(key[15], bytes[15]);
    }

    [Fact]
    public void Empty_inputs_pass_through_and_an_empty_key_fails_before_any_byte_changes()
    {
        Assert.Null(Util.GetEncryptBytes((byte[]?)null, "k"));
        var empty = Array.Empty<byte>();
        // Empty data returns before the key is looked at, so an empty key throws only when there
        // are bytes to transform.
        Assert.Same(empty, Util.GetEncryptBytes(empty, ""));
        var bytes = new byte[] { 1, 2, 3 };
        Assert.Throws<ArgumentException>(() => Util.GetEncryptBytes(bytes, ""));
        Assert.Equal(new byte[] { 1, 2, 3 }, bytes);
    }

    [Fact]
    public void Digests_are_lower_case_for_text_and_upper_case_for_files()
    {
        var path = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds just the
            // three bytes that the text overload hashes.
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.MD5Encrypt("abc"));
            Assert.Equal("900150983CD24FB0D6963F7D28E17F72", Util.GetFileMd5(path));
            Assert.Equal(Util.GetEncryptBytes(Encoding.UTF8.GetBytes("abc"), "xy"), Util.GetEncryptBytes(path, "xy"));
        }
        finally { File.Delete(path); }
        Assert.Throws<ArgumentNullException>(() => Util.MD5Encrypt(null!));
    }

    [Theory]
    [InlineData(false, ReachabilityKind.NotReachable, true)]
    [InlineData(true, ReachabilityKind.NotReachable, false)]
    [InlineData(true, ReachabilityKind.CarrierData, false)]
    [InlineData(true, ReachabilityKind.LocalNetwork, true)]
    public void Wifi_means_a_desktop_build_or_a_local_network(bool isMobile, ReachabilityKind network, bool expected)
    {
        var (savedMobile, savedNetwork) = (Global.isMobile, Reachability.Override);
        (Global.isMobile, Reachability.Override) = (isMobile, network);
        try { Assert.Equal(expected, Util.IsWifi()); }
        finally { (Global.isMobile, Reachability.Override) = (savedMobile, savedNetwork); }
    }
}
