namespace GameShell.Player;

/// <summary>The game a packaged player was shipped with: its install, its file-safe name and its window title.</summary>
public sealed record PackagedGame(string Install, string FileName, string Title);
