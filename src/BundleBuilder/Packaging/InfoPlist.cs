using System.Security;
using System.Text;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>The Info.plist of a game's .app: what macOS needs to start it, name it, version it and show its icon.</summary>
public static class InfoPlist
{
    public static byte[] Build(GameSettings game, string executable, string iconFile)
    {
        (string Key, string? Value)[] entries =
        [
            ("CFBundleDevelopmentRegion", "en"),
            ("CFBundleDisplayName", game.Title),
            ("CFBundleExecutable", executable),
            ("CFBundleIconFile", iconFile),
            ("CFBundleIdentifier", game.BundleId),
            ("CFBundleInfoDictionaryVersion", "6.0"),
            ("CFBundleName", game.Title),
            ("CFBundlePackageType", "APPL"),
            ("CFBundleShortVersionString", game.Version),
            ("CFBundleVersion", game.NumericText(3)),
            ("LSApplicationCategoryType", "public.app-category.games"),
            ("NSHighResolutionCapable", null),
        ];
        var text = new StringBuilder()
            .Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n")
            .Append("<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n")
            .Append("<plist version=\"1.0\">\n<dict>\n");
        foreach (var (key, value) in entries)
        {
            text.Append("\t<key>").Append(key).Append("</key>\n");
            text.Append(value == null ? "\t<true/>\n" : $"\t<string>{SecurityElement.Escape(value)}</string>\n");
        }
        return Encoding.UTF8.GetBytes(text.Append("</dict>\n</plist>\n").ToString());
    }
}
