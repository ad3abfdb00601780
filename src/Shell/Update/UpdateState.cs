namespace GameShell.Update;

/// <summary>Where the hot update of this start stands, as <see cref="UpdateManager"/> reports it.</summary>
public enum UpdateState
{
    /// <summary>No update_url is configured, or the check has not begun.</summary>
    Idle = 0,
    Checking = 1,
    /// <summary>An update is found that is larger than the game lets download without asking; <see cref="UpdateManager.Download"/> fetches it.</summary>
    Available = 2,
    Downloading = 3,
    /// <summary>The update is whole and applies from the next start.</summary>
    Staged = 4,
    UpToDate = 5,
    Failed = 6,
}
