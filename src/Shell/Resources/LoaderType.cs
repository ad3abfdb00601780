namespace GameShell.Resources;

/// <summary>How a requester reads its file.</summary>
public enum LoaderType
{
    None = 0,
    /// <summary>The engine's web reader on a URL.</summary>
    WWW = 1,
    /// <summary>The engine's asynchronous bundle load from a local file.</summary>
    FileAsync = 2,
}
