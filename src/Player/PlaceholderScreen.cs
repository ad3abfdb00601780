using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Rendering;

namespace GameShell.Player;

/// <summary>The start-up picture shown when the install directory holds no game: a panel with a line of text.</summary>
public sealed class PlaceholderScreen : Behaviour
{
    public static readonly Color32 Background = new(24, 28, 38, 255);
    public static readonly Color32 PanelColor = new(46, 110, 180, 255);
    public static readonly Color32 TextColor = new(250, 250, 250, 255);
    public string Text = "GameShell";
    private IDisposable? _draw;

    protected override void OnEnable()
    {
        SceneObject.Runtime.ClearColor = Background;
        _draw = SceneObject.Runtime.AddSystem(FramePhase.Draw, Draw);
    }

    protected override void OnDisable() => _draw?.Dispose();

    private void Draw()
    {
        var backend = SceneObject.Runtime.Backend;
        float w = backend.Width, h = backend.Height;
        float x0 = w * 0.25f, x1 = w * 0.75f, y0 = h * 0.35f, y1 = h * 0.65f;
        Vertex V(float x, float y) => new(new Vector3(x, y, 0), PanelColor, Vector2.zero);
        backend.DrawMesh([V(x0, y0), V(x0, y1), V(x1, y1), V(x1, y0)], [0, 1, 2, 2, 3, 0], Texture.White, null);
        if (backend is RaylibBackend window)
            window.DrawDebugText(Text, (int)(x0 + 24), (int)(h * 0.5f - 12), 24, TextColor);
    }
}
