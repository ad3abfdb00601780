using System.Runtime.CompilerServices;
using GameShell.BundleBuilder;

namespace GameShell.Shell.Tests.UI;

/// <summary>The UI test game (Fixtures/UI: Lua modules, templates, pictures) built by our bundle builder once per run.</summary>
internal static class UiFixtureBuild
{
    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The install directory of the built game; read-only for tests.</summary>
    public static string InstallDirectory => Built.Value;

    public static string SourceDirectory([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Fixtures", "UI"));

    private static string Build()
    {
        var output = Path.Combine(Path.GetTempPath(), "gs-ui-install-" + Guid.NewGuid().ToString("N"));
        new Builder(new BuildOptions(SourceDirectory(), output), TextWriter.Null).Run();
        return output;
    }
}
