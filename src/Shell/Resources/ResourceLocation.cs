namespace GameShell.Resources;

/// <summary>Where a resource is looked for.</summary>
public enum ResourceLocation
{
    /// <summary>The persistent directory when the file is there, else the install directory, else (where allowed) the remote server.</summary>
    Auto = 0,
    /// <summary>The install directory only.</summary>
    StreamingAssets = 1,
    /// <summary>The persistent directory only.</summary>
    Persistent = 2,
}
