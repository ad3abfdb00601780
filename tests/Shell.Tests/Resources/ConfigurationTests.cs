/*
 * Covers the settings in game_configs.dat, read through the manager's LoadConfig and through
 * GameConfig.Setting, which adds a fallback. The file must be written before the first read,
 * because the outcome of that read is kept. The last two tests follow settings into encryption: a
 * key taken over by Init, and a protected file found and decrypted through two settings.
 */
using System.Text;
using GameShell.Resources;

namespace GameShell.Shell.Tests.Resources;

using Util = GameShell.Resources.Util;

public sealed class ConfigurationTests : IDisposable
{
    private readonly ResourceGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("a", "b=c")]
    [InlineData("spaced", "x y")]
    [InlineData("", "v")]
    [InlineData("multi", "one\ntwo")]
    [InlineData("asset_cache_include", "ui/common|fonts")]
    [InlineData("missing", "")]
    [InlineData("noequals", "")]
    public void Settings_are_read_from_key_value_lines(string key, string expected)
    {
        // A line is cut at its first '=', so "a=b=c" gives "b=c", and the later "a=x" does not
        // replace it. Keys and values are trimmed, and the two characters \n written in a value
        // become a real line break.
        _game.WriteInstall("game_configs.dat",
            "\r\n  a=b=c\r\n a=x\n   \nnoequals\n  spaced =  x y  \n=v\nmulti=one\\ntwo\nasset_cache_include = ui/common|fonts \n\n");

        Assert.Equal(expected, _game.Manager.LoadConfig(key));
    }

    [Fact]
    public void A_missing_file_fails_the_first_read_and_leaves_the_store_empty_for_good()
    {
        Assert.Throws<FileNotFoundException>(() => _game.Manager.LoadConfig("cdn"));
        _game.WriteInstall("game_configs.dat", "cdn=http://late\n");

        // The failed read counts as the load, so this one neither throws nor sees the file written
        // since.
        Assert.Equal("", _game.Manager.LoadConfig("cdn"));
        Assert.Equal("fallback", GameConfig.Setting("cdn", "fallback"));
    }

    [Fact]
    public void Other_services_read_a_setting_with_a_fallback_for_missing_and_empty_values()
    {
        _game.WriteInstall("game_configs.dat", "location_host=geo.local\nscript_public_key=\n");

        Assert.Equal("geo.local", GameConfig.Setting("location_host", "x"));
        Assert.Equal("none", GameConfig.Setting("script_public_key", "none"));
        Assert.Equal("none", GameConfig.Setting("zip_password", "none"));
        Assert.Equal("", GameConfig.cdn);
    }

    [Fact]
    public void The_encrypt_key_setting_replaces_the_default_key_at_initialisation()
    {
        new BundleSource().Config("encrypt_key=0123456789abcdef\n").BuildInto(_game.Install);

        _game.Manager.Init();

        Assert.Equal("0123456789abcdef", Util.ENCRYPT_KEY);
    }

    [Fact]
    public void A_protected_file_named_by_the_configuration_is_decrypted_with_the_file_path_key()
    {
        var plain = Encoding.UTF8.GetBytes("秘密 data");
        _game.WriteInstall("Data/secret.bin", Util.GetEncryptBytes((byte[])plain.Clone(), "pathkey")!);
        _game.WriteInstall("game_configs.dat", "file_path=pathkey\nsecret_path=Data/secret.bin\n");

        // The argument is the name of a setting, not a path: secret_path gives the file below the
        // install directory and file_path gives the key.
        Assert.Equal("秘密 data", _game.Manager.LoadEncryptStringFromConfig("secret_path"));
    }
}
