namespace GameShell.BundleBuilder;

/// <summary>
/// What to build: <paramref name="Force"/> lets the build write into a folder that is neither empty nor an earlier build's
/// output; <paramref name="RequireGame"/> refuses a source without the Lua folder and entry module a game starts from
/// (a game's build asks for it; a build of bundles for other uses need not).
/// </summary>
public sealed record BuildOptions(string Source, string Out, bool Protect = false, string? SignKeyFile = null, bool Force = false, bool RequireGame = false);
