using GameShell.Engine.Assets;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Util;

namespace GameShell.Player;

/// <summary>
/// The window's title and icon as the installed game's settings give them: "game_name" (else "GameShell") and
/// "icon", a PNG or JPEG file relative to the install directory (else the system's default icon).
/// </summary>
public sealed record WindowLook(string Title, RgbaImage? Icon)
{
    public const string DefaultTitle = "GameShell";
    private const string ConfigFile = "game_configs.dat";

    /// <summary>Reads the settings of the game installed in <paramref name="installDirectory"/>; what cannot be read is left at its default, with a warning.</summary>
    public static WindowLook Of(string installDirectory)
    {
        Dictionary<string, string> settings;
        try
        {
            var path = Path.Combine(installDirectory, ConfigFile);
            settings = File.Exists(path) ? StringUtil.StringToDict(File.ReadAllText(path)) : new();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"the window keeps its default title and icon: {ConfigFile} cannot be read: {e.Message}");
            return new WindowLook(DefaultTitle, null);
        }
        var title = settings.GetValueOrDefault("game_name") is { Length: > 0 } name ? name : DefaultTitle;
        return new WindowLook(title, settings.GetValueOrDefault("icon") is { Length: > 0 } icon ? ReadIcon(installDirectory, icon) : null);
    }

    private static RgbaImage? ReadIcon(string installDirectory, string icon)
    {
        var path = Path.GetFullPath(Path.Combine(installDirectory, icon));
        // The setting names a file of the game, never one elsewhere on the machine.
        if (!path.StartsWith(Path.GetFullPath(installDirectory).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            EngineLog.Warning($"the window icon '{icon}' is outside the install directory; the default icon is kept");
            return null;
        }
        try { return TextureDecoder.Decode(File.ReadAllBytes(path), Path.GetExtension(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EngineLog.Warning($"the window icon '{icon}' cannot be read ({e.Message}); the default icon is kept");
            return null;
        }
    }
}
