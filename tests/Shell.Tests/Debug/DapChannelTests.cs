using System.Text;
using GameShell.Debug;

namespace GameShell.Shell.Tests.Debug;

public sealed class DapChannelTests
{
    private static DapChannel Over(string wire) => new(new MemoryStream(Encoding.UTF8.GetBytes(wire)));

    [Fact]
    public void MessagesAreReadByTheirLengthWhateverOtherHeadersCome()
    {
        const string first = """{"seq":1,"type":"request","command":"initialize","arguments":{"name":"é"}}""";
        const string second = """{"seq":2,"type":"request","command":"threads"}""";
        var channel = Over($"Content-Length: {Encoding.UTF8.GetByteCount(first)}\r\nContent-Type: application/json\r\n\r\n{first}" +
                           $"content-length:{second.Length}\n\n{second}");
        Assert.Equal("é", (string?)channel.Read()!["arguments"]!["name"]);
        Assert.Equal("threads", (string?)channel.Read()!["command"]);
        Assert.Null(channel.Read());
    }

    [Theory]
    [InlineData("Content-Length: many\r\n\r\n{}")]
    [InlineData("Content-Length: 99999999999\r\n\r\n{}")]
    [InlineData("Content-Length: 2\r\n\r\n[]")]
    [InlineData("Content-Length: 10\r\n\r\n{}")]
    [InlineData("Content-Length: 2\r\n")]
    [InlineData("POST / HTTP/1.1\r\nContent-Length: 2\r\n\r\n{}")]
    [InlineData("\r\nContent-Length: 2\r\n\r\n{}")]
    public void AMalformedMessageEndsTheConnectionWithAReason(string wire) =>
        Assert.ThrowsAny<Exception>(() => Over(wire).Read());
}
