namespace GameShell.Player;

/// <summary>The game a packaged player was shipped with: its install and its file-safe name, which names its data folder.</summary>
public sealed record PackagedGame(string Install, string FileName);
