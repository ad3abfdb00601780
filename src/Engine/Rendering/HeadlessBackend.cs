namespace GameShell.Engine.Rendering;

/// <summary>
/// A backend without a window. It keeps the draw calls of a frame only when asked to (for tests) or when a
/// capture is pending, and then rasterises them on the CPU; otherwise drawing costs nothing.
/// </summary>
public sealed class HeadlessBackend : IRenderBackend
{
    private readonly List<DrawCall> _frame = new();
    private readonly List<Action<RgbaImage>> _captures = new();
    private readonly InputState _pending = new();
    private readonly List<InputEvent> _pendingEvents = new();
    private readonly List<GamepadState> _gamepads = new();
    private bool _recordingThisFrame;
    private Color32 _clear;

    public HeadlessBackend(int width = 1280, int height = 720)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }
    public int Height { get; set; }
    public float PixelDensity { get; set; } = 1f;
    public bool HasWindow => false;
    public bool CloseRequested => false;

    /// <summary>Keep every frame's draw calls in <see cref="LastFrame"/>.</summary>
    public bool RecordDrawCalls { get; set; }

    /// <summary>The draw calls of the last frame that was recorded.</summary>
    public IReadOnlyList<DrawCall> LastFrame => _frame;

    public void MovePointer(float x, float y) => _pending.PointerPosition = new Vector2(x, y);
    /// <summary>Presses the primary button where the pointer is; presses and releases queued before a frame all reach it, in order.</summary>
    public void PressPointer() => _pendingEvents.Add(new InputEvent(InputEventKind.PointerDown, _pending.PointerPosition));
    public void ReleasePointer() => _pendingEvents.Add(new InputEvent(InputEventKind.PointerUp, _pending.PointerPosition));
    public void TypeText(string text) => _pendingEvents.Add(new InputEvent(InputEventKind.Character, _pending.PointerPosition, Text: text));
    public void PasteText(string text) => _pendingEvents.Add(new InputEvent(InputEventKind.Paste, _pending.PointerPosition, Text: text));
    /// <summary>The input method's composition as of the next frame (empty ends it).</summary>
    public void Compose(string text, int cursor)
    {
        _pending.Composition = text;
        _pending.CompositionCursor = cursor;
    }

    /// <summary>Connects a gamepad; the frames see what is done to the state returned (presses count in the next frame).</summary>
    public GamepadState ConnectGamepad()
    {
        var pad = new GamepadState();
        _gamepads.Add(pad);
        return pad;
    }

    /// <summary>The text input area the game last set, and the caret's offset in it.</summary>
    public (Rect? Area, float Caret) TextInputArea { get; private set; }

    public void SetTextInputArea(Rect? area, float caret) => TextInputArea = (area, caret);
    /// <summary>Presses and releases a key within the next frame.</summary>
    public void PressKey(KeyCode key)
    {
        _pendingEvents.Add(new InputEvent(InputEventKind.KeyDown, _pending.PointerPosition, key));
        _pendingEvents.Add(new InputEvent(InputEventKind.KeyUp, _pending.PointerPosition, key));
    }
    public void Scroll(float delta) => _pending.ScrollDelta += delta;

    public void PumpWindowEvents() { }

    public void PollInput(InputState state)
    {
        state.BeginFrame();
        foreach (var e in _pendingEvents)
        {
            if (e.IsPointer) state.AddPointer(e.Kind == InputEventKind.PointerDown, e.Position);
            else if (e.Kind == InputEventKind.Character) state.AddText(e.Text!);
            else if (e.Kind == InputEventKind.Paste) state.AddPaste(e.Text!);
            else state.AddKey(e.Key, e.Kind == InputEventKind.KeyDown);
        }
        _pendingEvents.Clear();
        state.TakeGamepads(_gamepads);
        state.Composition = _pending.Composition;
        state.CompositionCursor = _pending.CompositionCursor;
        state.PointerPosition = _pending.PointerPosition;
        state.ScrollDelta = _pending.ScrollDelta;
        _pending.BeginFrame();
    }

    public void BeginFrame(Color32 clearColor)
    {
        _clear = clearColor;
        _recordingThisFrame = RecordDrawCalls || _captures.Count > 0;
        if (_recordingThisFrame) _frame.Clear();
    }

    public void DrawMesh(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, Texture texture, Rect? clip)
    {
        if (_recordingThisFrame) _frame.Add(new DrawCall(vertices.ToArray(), indices.ToArray(), texture, clip));
    }

    public void EndFrame()
    {
        if (_captures.Count == 0) return;
        var image = Rasterize();
        var callbacks = _captures.ToArray();
        _captures.Clear();
        foreach (var cb in callbacks) cb(image);
    }

    /// <summary>Rasterises the last recorded frame.</summary>
    public RgbaImage Rasterize() => SoftwareRasterizer.Render(Width, Height, _clear, _frame);

    public void RequestCapture(Action<RgbaImage> onCaptured) => _captures.Add(onCaptured);

    public void Dispose() { }
}
