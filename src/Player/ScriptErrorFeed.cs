using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Resources;

namespace GameShell.Player;

/// <summary>
/// In a development run (--dev, or dev_mode=1 in game_configs.dat) every script error the game logs while
/// it runs, with its Lua traceback, comes up in the window's error overlay; the game keeps running, as it
/// does without the overlay. A shipped game shows nothing.
/// </summary>
public sealed class ScriptErrorFeed : IDisposable
{
    private const string Traceback = "stack traceback:";
    private readonly EngineRuntime _runtime;
    private readonly bool _devOption;
    private bool? _on;

    public ScriptErrorFeed(EngineRuntime runtime, bool devOption)
    {
        _runtime = runtime;
        _devOption = devOption;
        EngineLog.MessageLogged += OnLogged;
    }

    /// <summary>Decided on the main thread once the game's settings are read, at the first script error.</summary>
    private bool On => _on ??= _devOption || GameConfig.Setting("dev_mode", "0").Trim() == "1";

    private void OnLogged(string message, string stackTrace, LogKind kind)
    {
        if (kind is not (LogKind.Error or LogKind.Exception) || !message.Contains(Traceback, StringComparison.Ordinal)) return;
        // A failed start is shown by the one that handles it (development mode's "Start-up failed"), not twice.
        if (Application.FailureReason is { } reason && message == (EngineLog.Redactor?.Invoke(reason) ?? reason)) return;
        _runtime.Post(() => { if (On) _runtime.ErrorOverlay.ShowScriptError("Script error", ConsoleText.Text(message)); });
    }

    public void Dispose() => EngineLog.MessageLogged -= OnLogged;
}
