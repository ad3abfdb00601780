using System.Runtime.InteropServices;
using Raylib_cs;

namespace GameShell.Engine.Rendering;

/// <summary>
/// Queues the window's button, key, text and wheel reports as the windowing layer delivers them, before the
/// window library's own handlers see them (which are still called, in the same order). The library only
/// keeps the state at the end of its poll, so a press and release inside one frame (a touchpad tap) would
/// otherwise never be seen. One window per process: the windowing layer calls plain functions.
/// </summary>
internal sealed unsafe class WindowInputHooks
{
    private const int Press = 1, Release = 0, LeftButton = 0;

    private static readonly string[] Functions =
    [
        "glfwGetCurrentContext", "glfwGetCursorPos", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetScrollCallback",
        "glfwSetCursorPosCallback", "glfwSetCharCallback",
    ];

    private static WindowInputHooks? _installed;

    private enum Report { Button, Key, Character }

    private readonly IntPtr _window;
    private readonly delegate* unmanaged<IntPtr, double, double, void> _libraryCursorPos;
    private readonly delegate* unmanaged<IntPtr, int, int, int, void> _libraryMouseButton;
    private readonly delegate* unmanaged<IntPtr, int, int, int, int, void> _libraryKey;
    private readonly delegate* unmanaged<IntPtr, double, double, void> _libraryScroll;
    private readonly delegate* unmanaged<IntPtr, uint, void> _libraryChar;
    private readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr> _setMouseButton, _setKey, _setScroll, _setCursorPos, _setChar;
    private readonly List<(Report Kind, int Code, bool Down, float X, float Y)> _queue = new();
    private float _scroll;
    // Where the pointer was as of the report being handled: asking the display instead would give where it is now.
    private double _cursorX, _cursorY;

    private WindowInputHooks(Dictionary<string, IntPtr> f)
    {
        _window = ((delegate* unmanaged<IntPtr>)f["glfwGetCurrentContext"])();
        _setMouseButton = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)f["glfwSetMouseButtonCallback"];
        _setKey = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)f["glfwSetKeyCallback"];
        _setScroll = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)f["glfwSetScrollCallback"];
        _setCursorPos = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)f["glfwSetCursorPosCallback"];
        _setChar = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)f["glfwSetCharCallback"];
        if (_window == IntPtr.Zero) return;
        double x, y;
        ((delegate* unmanaged<IntPtr, double*, double*, void>)f["glfwGetCursorPos"])(_window, &x, &y);
        (_cursorX, _cursorY) = (x, y);
        _installed = this;
        _libraryCursorPos = (delegate* unmanaged<IntPtr, double, double, void>)_setCursorPos(_window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnCursorPos);
        _libraryMouseButton = (delegate* unmanaged<IntPtr, int, int, int, void>)_setMouseButton(_window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouseButton);
        _libraryKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)_setKey(_window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
        _libraryScroll = (delegate* unmanaged<IntPtr, double, double, void>)_setScroll(_window, (IntPtr)(delegate* unmanaged<IntPtr, double, double, void>)&OnScroll);
        _libraryChar = (delegate* unmanaged<IntPtr, uint, void>)_setChar(_window, (IntPtr)(delegate* unmanaged<IntPtr, uint, void>)&OnChar);
    }

    /// <summary>Chains the hooks in front of the library's handlers of the open window; null when the library's windowing layer cannot be reached.</summary>
    public static WindowInputHooks? Install()
    {
        if (_installed != null) throw new InvalidOperationException("The window's input is already hooked.");
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var functions = NativeSymbols.Find(library, "PollInputEvents", Functions);
        if (functions == null) return null;
        var hooks = new WindowInputHooks(functions);
        return _installed == hooks ? hooks : null;
    }

    /// <summary>Hands the reports queued since the last call to the frame, in order; window positions become screen positions (origin bottom left).</summary>
    public void Drain(InputState state, int windowHeight, Func<int, KeyCode?> keyOf)
    {
        foreach (var (kind, code, down, x, y) in _queue)
        {
            if (kind == Report.Button) state.AddPointer(down, new Vector2(x, windowHeight - y));
            else if (kind == Report.Character) state.AddText(char.ConvertFromUtf32(code));
            else if (keyOf(code) is { } key) state.AddKey(key, down);
        }
        _queue.Clear();
        state.ScrollDelta = _scroll;
        _scroll = 0;
    }

    /// <summary>Gives the library its own handlers back; call before the window closes.</summary>
    public void Uninstall()
    {
        if (_installed != this) return;
        _setMouseButton(_window, (IntPtr)_libraryMouseButton);
        _setKey(_window, (IntPtr)_libraryKey);
        _setScroll(_window, (IntPtr)_libraryScroll);
        _setCursorPos(_window, (IntPtr)_libraryCursorPos);
        _setChar(_window, (IntPtr)_libraryChar);
        _installed = null;
    }

    [UnmanagedCallersOnly]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        var self = _installed!;
        if (button == LeftButton && action is Press or Release)
            self._queue.Add((Report.Button, button, action == Press, (float)self._cursorX, (float)self._cursorY));
        if (self._libraryMouseButton != null) self._libraryMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        var self = _installed!;
        // Repeats count as presses, as a held Backspace deletes on.
        self._queue.Add((Report.Key, key, action != Release, 0, 0));
        if (self._libraryKey != null) self._libraryKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    private static void OnCursorPos(IntPtr window, double x, double y)
    {
        var self = _installed!;
        (self._cursorX, self._cursorY) = (x, y);
        if (self._libraryCursorPos != null) self._libraryCursorPos(window, x, y);
    }

    [UnmanagedCallersOnly]
    private static void OnChar(IntPtr window, uint codepoint)
    {
        var self = _installed!;
        if (codepoint <= 0x10FFFF && (codepoint < 0xD800 || codepoint > 0xDFFF)) self._queue.Add((Report.Character, (int)codepoint, true, 0, 0));
        if (self._libraryChar != null) self._libraryChar(window, codepoint);
    }

    [UnmanagedCallersOnly]
    private static void OnScroll(IntPtr window, double x, double y)
    {
        var self = _installed!;
        self._scroll += (float)y;
        if (self._libraryScroll != null) self._libraryScroll(window, x, y);
    }
}
