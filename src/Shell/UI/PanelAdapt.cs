namespace GameShell.UI;

/// <summary>The panel adaptation hook scripts call at start-up; a desktop window needs no adaptation.</summary>
public static class PanelAdapt
{
    public static void Init() { }
}
