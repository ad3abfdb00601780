using System.Collections;
using GameShell.Engine.Core;

namespace GameShell.Resources;

/// <summary>
/// Answers the scripts' question whether a panel's bundles must be fetched as a sub-package before it opens
/// (never: every bundle ships with the install), and holds the scripts' table of sub-panels per panel.
/// </summary>
public static class PanelDownloader
{
    private static readonly RuntimeLocal<Dictionary<string, List<string>>?> _subpanelsDictLocal = new(() => default!);
    public static Dictionary<string, List<string>>? subpanelsDict { get => _subpanelsDictLocal.Value; set => _subpanelsDictLocal.Value = value; }
    private static readonly RuntimeLocal<List<NeedDownloadStruct>?> _waitingPanelListLocal = new(() => default!);
    private static List<NeedDownloadStruct>? _waitingPanelList { get => _waitingPanelListLocal.Value; set => _waitingPanelListLocal.Value = value; }
    private static readonly RuntimeLocal<string?> _lastDownPanelLocal = new(() => default!);
    private static string? _lastDownPanel { get => _lastDownPanelLocal.Value; set => _lastDownPanelLocal.Value = value; }

    internal static IReadOnlyList<NeedDownloadStruct>? WaitingPanels => _waitingPanelList;
    internal static string? LastDownPanel => _lastDownPanel;

    /// <summary>Run it on a per-frame task host; it ends two frames after it starts.</summary>
    public static IEnumerator Init()
    {
        _waitingPanelList = new List<NeedDownloadStruct>();
        yield return ResourceManager.Instance!.StartTask(InitSubpanel());
    }

    public static IEnumerator InitSubpanel()
    {
        subpanelsDict = new Dictionary<string, List<string>>();
        yield return null;
    }

    /// <summary>Always false: nothing needs fetching, so the caller opens the panel itself.</summary>
    public static bool StartDownloadAndOpenPanel(string? panelName, object? param) => false;

    public static void CancelDownloadPanel() => _lastDownPanel = null;
}
