namespace GameShell.Player;

/// <summary>
/// The game a packaged player was shipped with: its install, its file-safe name, its window title and the icon
/// game_configs.dat names (null when it names none).
/// </summary>
public sealed record PackagedGame(string Install, string FileName, string Title, string? Icon);
