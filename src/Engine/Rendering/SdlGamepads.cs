using SDL;
using static SDL.SDL3;

namespace GameShell.Engine.Rendering;

/// <summary>The gamepads SDL reports, opened as they connect (those connected at start are reported then too) and closed as they go.</summary>
internal sealed unsafe class SdlGamepads : IDisposable
{
    private const float StickRange = 32767f;
    private readonly List<(SDL_JoystickID Id, nint Pad)> _open = new();
    private readonly List<GamepadState> _states = new();

    /// <summary>The connected pads' states, in the order they connected.</summary>
    public IReadOnlyList<GamepadState> States => _states;

    /// <summary>Takes a gamepad event; false for any other kind.</summary>
    public bool Take(in SDL_Event e)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                if (IndexOf(e.gdevice.which) >= 0) return true;
                var pad = SDL_OpenGamepad(e.gdevice.which);
                if (pad == null) EngineLog.Warning($"a gamepad cannot be opened: {SDL_GetError()}");
                else
                {
                    _open.Add((e.gdevice.which, (nint)pad));
                    _states.Add(new GamepadState());
                    EngineLog.Info($"gamepad connected: {SDL_GetGamepadNameForID(e.gdevice.which)}");
                }
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                int gone = IndexOf(e.gdevice.which);
                if (gone >= 0)
                {
                    SDL_CloseGamepad((SDL_Gamepad*)_open[gone].Pad);
                    _open.RemoveAt(gone);
                    _states.RemoveAt(gone);
                    EngineLog.Info("gamepad disconnected");
                }
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN or SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_UP:
                // SDL numbers the buttons as the engine does, up to the D-pad.
                if (IndexOf(e.gbutton.which) is >= 0 and var i && e.gbutton.button <= (byte)GamepadButton.DPadRight)
                    _states[i].SetButton((GamepadButton)e.gbutton.button, e.gbutton.down);
                return true;
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION:
                if (IndexOf(e.gaxis.which) is >= 0 and var p && e.gaxis.axis <= (byte)GamepadAxis.RightTrigger)
                {
                    var axis = (GamepadAxis)e.gaxis.axis;
                    // SDL's stick axes grow downwards; the engine's, as its screen space, upwards.
                    float value = e.gaxis.value / StickRange;
                    _states[p].SetAxis(axis, axis is GamepadAxis.LeftY or GamepadAxis.RightY ? -value : value);
                }
                return true;
            default:
                return false;
        }
    }

    private int IndexOf(SDL_JoystickID id)
    {
        for (int i = 0; i < _open.Count; i++)
            if (_open[i].Id == id) return i;
        return -1;
    }

    public void Dispose()
    {
        foreach (var (_, pad) in _open) SDL_CloseGamepad((SDL_Gamepad*)pad);
        _open.Clear();
        _states.Clear();
    }
}
