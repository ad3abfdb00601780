using System.Globalization;
using GameShell.Engine.Core;
using GameShell.Engine.UI;
using GameShell.UI;

namespace GameShell.Diag;

/// <summary>Shows the frame rate, measured over windows of a second, in the text of the UI root's "FPS" node.</summary>
public sealed class ScreenConsole : Behaviour
{
    private const string NodeName = "FPS";
    private const float Window = 1f;

    public Label? simpleTxt;
    public int fpsFrames;
    public float fpsTimePassed;
    public float fps;

    /// <summary>Switches the overlay on: activates the "FPS" node and puts the counter on it once.</summary>
    public static void Record()
    {
        var node = UIManager.Instance.FindRootNode(NodeName) ?? throw new InvalidOperationException("the UI root has no node " + NodeName);
        node.SceneObject.SetActive(true);
        if (node.SceneObject.GetComponent<ScreenConsole>() == null) node.SceneObject.AddComponent<ScreenConsole>();
    }

    protected override void Start() => simpleTxt = GetComponentInChildren<Label>(true);

    protected override void Update()
    {
        fpsFrames++;
        fpsTimePassed += Clock.DeltaTime;
        if (fpsTimePassed > Window)
        {
            fps = fpsFrames / fpsTimePassed;
            fpsFrames = 0;
            fpsTimePassed = 0f;
        }
        if (simpleTxt != null) simpleTxt.Text = "FPS:" + fps.ToString("F1", CultureInfo.InvariantCulture);
    }
}
