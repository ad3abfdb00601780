/*
 * Checks that SecretText.Mask replaces the value after a secret-looking key with *** and returns
 * text without such keys unchanged.
 */
using GameShell.Platform;

namespace GameShell.Shell.Tests.Platform;

public sealed class SecretTextTests
{
    /// <summary>
    /// In the JSON row the escaped quote stays inside the masked value, and the bare number 12
    /// becomes a quoted "***".
    /// </summary>
    [Theory]
    [InlineData("channel_userid=42\ntoken=abc\nlevel=3", "channel_userid=42\ntoken=***\nlevel=3")]
    [InlineData("uid=1&Sign=ff00&php_auth_key=k&amount=6", "uid=1&Sign=***&php_auth_key=***&amount=6")]
    [InlineData("0;SESSION=s;user=u", "0;SESSION=***;user=u")]
    [InlineData("http://pay/notify?ticket=t1\norder=7", "http://pay/notify?ticket=***\norder=7")]
    [InlineData("{\"password\": \"p\\\"w\", \"user\":\"u\", \"secretId\":12}", "{\"password\": \"***\", \"user\":\"u\", \"secretId\":\"***\"}")]
    [InlineData("note=a=b", "note=a=b")]
    [InlineData("no pairs at all", "no pairs at all")]
    [InlineData("", "")]
    public void Values_of_keys_that_name_secrets_are_hidden(string text, string masked) =>
        Assert.Equal(masked, SecretText.Mask(text));
}
