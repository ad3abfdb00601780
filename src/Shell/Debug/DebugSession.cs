using System.Text.Json.Nodes;
using GameShell.Diag;
using GameShell.Engine.Platform;
using GameShell.Script;
using LuaState = KeraLua.Lua;

namespace GameShell.Debug;

/// <summary>
/// One attached client: answers its requests on the main thread, owns the hook while attached and holds the
/// game in a stop, serving requests there until the client resumes it. Until an attach (or launch) gives the run's
/// token, only initialize is answered: nothing is hooked, no log line is sent and nothing runs in the game.
/// </summary>
internal sealed class DebugSession : IStopHost
{
    public const string ErrorFilter = "luaErrors";
    private const int MainThreadId = 1;

    private readonly DebugServer _server;
    private readonly BreakpointTable _breakpoints;
    private readonly DebugToken _token;
    private readonly Dictionary<string, string> _clientPaths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _sourceReferences = new(StringComparer.Ordinal);
    private readonly List<string> _referencedModules = new();
    private string? _clientRoot;
    private LuaEnv? _env;
    private LuaHook? _hook;
    private StopContext? _stop;
    private bool _breakOnErrors = true;
    private bool _authorized;
    private int _nextBreakpointId;
    // Lua lines count from 1; a client may count from 0.
    private int _lineShift;
    private int _firstColumn = 1;

    public DebugSession(DebugServer server, DapChannel channel, BreakpointTable breakpoints, DebugToken token)
    {
        _server = server;
        Channel = channel;
        _breakpoints = breakpoints;
        _token = token;
    }

    public DapChannel Channel { get; }

    public bool Configured { get; private set; }

    /// <summary>The client may debug and the game's Lua state is there: it is hooked (nothing until a breakpoint, step or pause needs it) and its errors watched.</summary>
    public void Attach(LuaEnv env)
    {
        if (_env == env) return;
        _env = env;
        _hook = new LuaHook(env.State, _breakpoints, this);
        _hook.Install();
        env.Runtime.ErrorRaised = OnError;
    }

    /// <summary>The client is gone: every hook comes off, a stop ends, and the game runs as without a debugger.</summary>
    public void Detach()
    {
        if (_authorized) EngineLog.MessageLogged -= ForwardLog;
        _breakpoints.Clear();
        if (_hook != null)
        {
            _hook.Remove();
            _env!.Runtime.ErrorRaised = null;
        }
        if (_stop != null) _stop.Resume = ResumeMode.Detach;
        else _hook?.Dispose();
        _env = null;
        Channel.Dispose();
    }

    /// <summary>Between frames.</summary>
    public void FrameStart() => _hook?.FrameStart();

    public void Handle(JsonObject message)
    {
        if ((string?)message["type"] != "request") return;
        var command = (string?)message["command"] ?? "";
        var args = message["arguments"] as JsonObject ?? new JsonObject();
        if (!_authorized && command is not ("initialize" or "attach" or "launch"))
        {
            Refuse(message, $"{command} refused: attach with the debug token first");
            return;
        }
        try
        {
            var body = Serve(command, args, message);
            if (body != null) Respond(message, true, null, body);
        }
        catch (Exception e) when (e is EvaluationException or DebugRequestException)
        {
            Respond(message, false, e.Message, null);
        }
        catch (Exception e)
        {
            Log.Error($"debugger: {command} failed: {e}");
            Respond(message, false, $"{command} failed: {e.Message}", null);
        }
    }

    /// <summary>The response body of a request, or null when the request answered itself.</summary>
    private JsonObject? Serve(string command, JsonObject args, JsonObject request)
    {
        switch (command)
        {
            case "initialize":
                _lineShift = (bool?)args["linesStartAt1"] == false ? 1 : 0;
                _firstColumn = (bool?)args["columnsStartAt1"] == false ? 0 : 1;
                Respond(request, true, null, Capabilities());
                Send(Event("initialized"));
                return null;
            case "attach" or "launch":
                if (!_authorized) Authorize(request, args);
                if (!_authorized) return null;
                if ((string?)args["luaRoot"] is { Length: > 0 } root) _clientRoot = root.Replace('\\', '/').TrimEnd('/') + "/";
                return new JsonObject();
            case "setBreakpoints": return SetBreakpoints(args);
            case "setExceptionBreakpoints":
                _breakOnErrors = args["filters"] is JsonArray filters && filters.Any(f => (string?)f == ErrorFilter);
                return new JsonObject();
            case "configurationDone":
                Configured = true;
                return new JsonObject();
            case "threads":
                return new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = MainThreadId, ["name"] = "main" }) };
            case "stackTrace": return StackTrace(args);
            case "scopes": return Scopes(args);
            case "variables":
                return new JsonObject { ["variables"] = new JsonArray(Stopped().View.Children((int?)args["variablesReference"] ?? 0).ToArray<JsonNode?>()) };
            case "evaluate": return Evaluate(args);
            case "source": return Source(args);
            case "exceptionInfo":
                return new JsonObject
                {
                    ["exceptionId"] = "Lua error", ["description"] = Stopped().Text ?? "", ["breakMode"] = "always",
                };
            case "continue":
                ResumeWith(ResumeMode.Continue);
                return new JsonObject { ["allThreadsContinued"] = true };
            case "next": ResumeWith(ResumeMode.StepOver); return new JsonObject();
            case "stepIn": ResumeWith(ResumeMode.StepIn); return new JsonObject();
            case "stepOut": ResumeWith(ResumeMode.StepOut); return new JsonObject();
            case "pause":
                if (_stop == null) _hook?.Pause();
                return new JsonObject();
            case "disconnect" or "terminate":
                Respond(request, true, null, new JsonObject());
                _server.Disconnect(this);
                return null;
            default:
                return DebugRequests.Serve(command, args) ?? throw new DebugRequestException($"{command} is not supported");
        }
    }

    private void Authorize(JsonObject request, JsonObject args)
    {
        if (!_token.Matches((string?)args["token"]))
        {
            Refuse(request, args["token"] == null ? "attach needs the token the game printed with its debug port" : "the debug token is wrong");
            return;
        }
        if (_server.TryAttach(this) is { } refusal)
        {
            Refuse(request, refusal);
            return;
        }
        _authorized = true;
        Channel.LimitReadWait(null);
        EngineLog.MessageLogged += ForwardLog;
    }

    /// <summary>Answers a request of a client that may not debug this game with the reason, and lets it go.</summary>
    private void Refuse(JsonObject request, string reason)
    {
        Log.Warning($"debugger: a client was refused: {reason}");
        Respond(request, false, reason, null);
        _server.Disconnect(this);
    }

    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["supportsTerminateRequest"] = false,
        ["exceptionBreakpointFilters"] = new JsonArray(new JsonObject
        {
            ["filter"] = ErrorFilter, ["label"] = "Lua errors", ["default"] = true,
            ["description"] = "Stop where a script raises an error that reaches the game, before the stack unwinds",
        }),
    };

    private JsonObject SetBreakpoints(JsonObject args)
    {
        var path = (string?)args["source"]?["path"];
        var requested = args["breakpoints"] as JsonArray ?? new JsonArray();
        var module = path == null ? null : ModulePath.FromClientPath(path);
        var result = new JsonArray();
        if (module == null)
        {
            foreach (var _ in requested)
                result.Add(new JsonObject { ["verified"] = false, ["message"] = "not a Lua file under the game's Lua folder" });
            return new JsonObject { ["breakpoints"] = result };
        }
        _clientPaths[module] = path!;
        _clientRoot ??= ModulePath.ClientRoot(path!);
        string? text = null;
        try { text = ModuleSource.Text(module); }
        catch (Exception e) { Log.Warning($"debugger: reading {module} failed: {e.Message}"); }
        var set = new List<LineBreakpoint>();
        foreach (var node in requested)
        {
            int line = ((int?)node?["line"] ?? 0) + _lineShift;
            var hitText = (string?)node?["hitCondition"];
            HitCondition? hit = null;
            string? hitError = null;
            if (!string.IsNullOrWhiteSpace(hitText)) hit = HitCondition.Parse(hitText, out hitError);
            var breakpoint = new LineBreakpoint(++_nextBreakpointId, line, (string?)node?["condition"], hit);
            var (verified, message) = hitError != null ? (false, hitError) : ModuleSource.CheckLine(text, module, line);
            if (hitError == null) set.Add(breakpoint);
            var answer = new JsonObject { ["id"] = breakpoint.Id, ["verified"] = verified, ["line"] = line - _lineShift };
            if (message != null) answer["message"] = message;
            result.Add(answer);
        }
        _breakpoints.Set(module, set.ToArray());
        _hook?.BreakpointsChanged();
        return new JsonObject { ["breakpoints"] = result };
    }

    private JsonObject StackTrace(JsonObject args)
    {
        var stop = Stopped();
        int start = Math.Max(0, (int?)args["startFrame"] ?? 0);
        int levels = (int?)args["levels"] is > 0 and var l ? l : int.MaxValue;
        var frames = new JsonArray();
        foreach (var frame in stop.Frames.Skip(start).Take(levels)) frames.Add(Frame(frame));
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = stop.Frames.Count };
    }

    private JsonObject Frame(StackFrameInfo frame)
    {
        var json = new JsonObject { ["id"] = frame.Id, ["name"] = frame.Name, ["line"] = Math.Max(0, frame.Line - _lineShift), ["column"] = _firstColumn };
        if (frame.IsNative)
        {
            json["presentationHint"] = "subtle";
            return json;
        }
        var module = ModulePath.FromChunkName(frame.Source);
        var source = new JsonObject { ["name"] = module == null ? SourceText.Describe(frame.Source) : module[(module.LastIndexOf('/') + 1)..] + ".lua" };
        if (module == null) source["presentationHint"] = "deemphasize";
        else if (_clientPaths.TryGetValue(module, out var path)) source["path"] = path;
        else if (_clientRoot != null) source["path"] = _clientRoot + module + ".lua";
        else source["sourceReference"] = SourceReference(module);
        json["source"] = source;
        return json;
    }

    private int SourceReference(string module)
    {
        if (!_sourceReferences.TryGetValue(module, out int id))
        {
            _referencedModules.Add(module);
            _sourceReferences[module] = id = _referencedModules.Count;
        }
        return id;
    }

    private JsonObject Source(JsonObject args)
    {
        int id = (int?)args["sourceReference"] ?? (int?)args["source"]?["sourceReference"] ?? 0;
        if (id < 1 || id > _referencedModules.Count) throw new DebugRequestException("no such source");
        var module = _referencedModules[id - 1];
        return new JsonObject { ["content"] = ModuleSource.Text(module) ?? throw new DebugRequestException($"the source of {module} is not at hand") };
    }

    private JsonObject Scopes(JsonObject args)
    {
        var stop = Stopped();
        var frame = stop.FrameById((int?)args["frameId"] ?? 0);
        var scopes = new JsonArray();
        if (frame is { IsNative: false })
        {
            scopes.Add(Scope("Locals", stop.View.Add(new VariableScope.Locals(frame.Level)), "locals", false));
            scopes.Add(Scope("Upvalues", stop.View.Add(new VariableScope.Upvalues(frame.Level)), null, false));
        }
        stop.Lua.PushGlobalTable();
        var globals = stop.View.Describe("_G", -1);
        stop.Lua.Pop(1);
        scopes.Add(Scope("Globals", (int)globals["variablesReference"]!, null, true));
        return new JsonObject { ["scopes"] = scopes };
    }

    private static JsonObject Scope(string name, int reference, string? hint, bool expensive)
    {
        var scope = new JsonObject { ["name"] = name, ["variablesReference"] = reference, ["expensive"] = expensive };
        if (hint != null) scope["presentationHint"] = hint;
        return scope;
    }

    private JsonObject Evaluate(JsonObject args)
    {
        var expression = (string?)args["expression"] ?? "";
        if (_stop != null)
        {
            var frame = args["frameId"] is { } id ? _stop.FrameById((int)id) : _stop.Frames.FirstOrDefault(f => !f.IsNative);
            return Result(_stop.Lua, _stop.View, _stop.Evaluator, expression, frame is { IsNative: false } ? frame.Level : null);
        }
        // Running: between frames, in the globals; what it shows cannot be expanded once the game goes on.
        if (_env == null) throw new DebugRequestException("the game's scripts have not started yet");
        using var view = new VariableView(_env.State, _env.Runtime);
        using var evaluator = new FrameEvaluator(_env.State);
        var result = Result(_env.State, view, evaluator, expression, null);
        result["variablesReference"] = 0;
        return result;
    }

    private static JsonObject Result(LuaState lua, VariableView view, FrameEvaluator evaluator, string expression, int? level)
    {
        int top = lua.GetTop();
        int count = evaluator.Evaluate(expression, level);
        try
        {
            if (count == 0) return new JsonObject { ["result"] = "", ["variablesReference"] = 0 };
            var first = view.Describe("result", top + 1);
            var text = string.Join(", ", Enumerable.Range(top + 1, count).Select(i => i == top + 1 ? (string)first["value"]! : (string)view.Describe("", i)["value"]!));
            return new JsonObject { ["result"] = text, ["type"] = (string?)first["type"], ["variablesReference"] = count == 1 ? (int)first["variablesReference"]! : 0 };
        }
        finally { lua.SetTop(top); }
    }

    private void ResumeWith(ResumeMode mode)
    {
        if (_stop != null) _stop.Resume = mode;
    }

    private StopContext Stopped() => _stop ?? throw new DebugRequestException("the game is running; this needs it stopped");

    bool IStopHost.ConditionHolds(LuaState lua, LineBreakpoint breakpoint)
    {
        using var evaluator = new FrameEvaluator(lua);
        try { return evaluator.IsTrue(breakpoint.Condition!, 0); }
        catch (EvaluationException e)
        {
            // A broken condition stops, so the author sees it.
            Output($"breakpoint condition \"{breakpoint.Condition}\" failed: {e.Message}\n");
            return true;
        }
    }

    ResumeMode IStopHost.Stop(LuaState lua, int level, string reason, string? text, LineBreakpoint? breakpoint)
    {
        using var stop = new StopContext(lua, level, text, _env!.Runtime);
        _stop = stop;
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = MainThreadId, ["allThreadsStopped"] = true };
        if (text != null)
        {
            body["text"] = text;
            body["description"] = "Lua error";
        }
        if (breakpoint != null) body["hitBreakpointIds"] = new JsonArray(breakpoint.Id);
        Send(Event("stopped", body));
        try
        {
            while (stop.Resume == null)
            {
                _server.PumpWhileStopped();
                if (_server.GameIsEnding) stop.Resume = ResumeMode.Continue;
            }
        }
        finally { _stop = null; }
        if (stop.Resume != ResumeMode.Detach)
            Send(Event("continued", new JsonObject { ["threadId"] = MainThreadId, ["allThreadsContinued"] = true }));
        else _hook?.Dispose();
        return stop.Resume.Value;
    }

    private void OnError(LuaState lua)
    {
        if (!_breakOnErrors || _hook == null || _hook.IsStopped) return;
        try { _hook.StopForError(lua, lua.ToString(1, false) ?? $"({lua.TypeName(1)} error)"); }
        catch (Exception e) { Log.Error($"debugger: stopping for an error failed: {e}"); }
    }

    // The game's log reaches the client's console as it is written, from whatever thread writes it.
    private void ForwardLog(string message, string stackTrace, LogKind kind) =>
        Send(Event("output", new JsonObject { ["category"] = kind == LogKind.Info ? "console" : "stderr", ["output"] = message + "\n" }));

    public void Output(string text) => Send(Event("output", new JsonObject { ["category"] = "console", ["output"] = text }));

    /// <summary>The game is quitting while the client is attached.</summary>
    public void Terminated() => Send(Event("terminated"));

    private static JsonObject Event(string name, JsonObject? body = null)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body != null) message["body"] = body;
        return message;
    }

    private void Respond(JsonObject request, bool success, string? error, JsonObject? body)
    {
        var response = new JsonObject
        {
            ["type"] = "response", ["request_seq"] = (int?)request["seq"] ?? 0, ["success"] = success, ["command"] = (string?)request["command"],
        };
        if (error != null) response["message"] = error;
        if (body != null) response["body"] = body;
        Send(response);
    }

    private void Send(JsonObject message) => Channel.Send(message);
}
