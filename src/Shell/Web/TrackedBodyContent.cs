using System.Net;

namespace GameShell.Web;

/// <summary>A request body that tells whether it was handed to the connection, to tell a failed send from a failed answer.</summary>
internal sealed class TrackedBodyContent(byte[] bytes) : HttpContent
{
    public bool Written { get; private set; }

    protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        stream.Write(bytes);
        Written = true;
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        await stream.WriteAsync(bytes);
        Written = true;
    }

    protected override bool TryComputeLength(out long length)
    {
        length = bytes.Length;
        return true;
    }
}
