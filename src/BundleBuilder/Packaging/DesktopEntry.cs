using System.Text;

namespace GameShell.BundleBuilder.Packaging;

/// <summary>
/// The .desktop file of a Linux package. It starts the executable beside itself wherever the folder was unpacked
/// (%k is the desktop file's own path), so nothing in it names a fixed folder. The Linux form of the name holds
/// nothing the shell or Exec would read as quoting or expansion.
/// </summary>
public static class DesktopEntry
{
    public static byte[] Build(GameSettings game)
    {
        // Exec's own quoting inside a desktop-entry string: the shell sees  exec "$(dirname "$0")/NAME"  with $0 = %k.
        var exec = $"sh -c \"exec \\\\\"\\\\$(dirname \\\\\"\\\\$0\\\\\")/{game.LinuxName}\\\\\"\" %k";
        var text = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Version=1.0\n")
            .Append("Name=").Append(Value(game.Title)).Append('\n')
            .Append("Exec=").Append(exec).Append('\n')
            .Append("Icon=").Append(Value(game.LinuxName)).Append('\n')
            .Append("Terminal=false\n")
            .Append("Categories=Game;\n");
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    private static string Value(string text) => text.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");
}
