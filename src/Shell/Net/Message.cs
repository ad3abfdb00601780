using GameShell.Scene;

namespace GameShell.Net;

/// <summary>One frame received from a server, queued until it is handed to the scripts.</summary>
public sealed class Message : InstancePool<Message>
{
    /// <summary>The body of every frame that has none.</summary>
    public static readonly byte[] NONE = [];

    public int id;
    public int errorCode;
    /// <summary>A pooled array owned by the message; it is dropped, not returned, on recycle.</summary>
    public byte[] body = NONE;

    public override void OnRecycle()
    {
        id = 0;
        errorCode = 0;
        body = NONE;
    }
}
