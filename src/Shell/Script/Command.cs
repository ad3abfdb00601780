using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Script;

/// <summary>
/// The fixed bridge into the game's own modules (event manager, server variables, data center) and small
/// conveniences for scripts. Module references are fetched on first use; a missing module or field is an
/// error raised to the caller.
/// </summary>
public sealed class Command : SingletonComponent<Command>
{
    private static readonly RuntimeLocal<float> _yVelocityLocal = new(() => default!);
    private static float yVelocity { get => _yVelocityLocal.Value; set => _yVelocityLocal.Value = value; }

    // The module references belong to the environment they were fetched from: each environment keeps its
    // own, so a new one starts without any and never sees the references of the one it replaced.

    /// <summary>The module "Manager/EventManager" of the current environment, fetched on first dispatch.</summary>
    public static ScriptTable? EventManager
    {
        get => Global.luaEnv?.Commands.EventManager;
        set => Refs(value).EventManager = value;
    }

    /// <summary>The module "Defines/ServerVar" of the current environment, fetched on first use and after a reset.</summary>
    public static ScriptTable? ServerVar
    {
        get => Global.luaEnv?.Commands.ServerVar;
        set => Refs(value).ServerVar = value;
    }

    /// <summary>The module "Core/DataCenter" of the current environment, fetched on first use and after a reset.</summary>
    public static ScriptTable? DataCenter
    {
        get => Global.luaEnv?.Commands.DataCenter;
        set => Refs(value).DataCenter = value;
    }

    /// <summary>Manager/EventManager.Instance:Dispatch(name, argument); the three references are fetched once.</summary>
    public static void EventDispatch(string eventName, object? argument)
    {
        var env = Env();
        var refs = env.Commands;
        if (refs.EventManager == null)
        {
            refs.EventManager = RequireTable(env, "Manager/EventManager");
            refs.dispatch = null;
        }
        if (refs.dispatch == null)
        {
            refs.eventInstance = refs.EventManager.Get<ScriptTable>("Instance") ?? throw new InvalidOperationException("Manager/EventManager has no Instance");
            refs.dispatch = refs.eventInstance.GetFunction("Dispatch") ?? throw new InvalidOperationException("Manager/EventManager.Instance has no Dispatch");
        }
        env.Runtime.CallFixed(refs.dispatch, refs.eventInstance, 2, eventName, argument, default(Nil), false);
    }

    internal static T? GetServerVarField<T>(string field) => ServerVars().Get<T>(field);

    internal static void SetServerVarField<T>(string field, T value) => ServerVars().Set(field, value);

    public static void ResetServerVar()
    {
        if (Global.luaEnv is { } env) env.Commands.ServerVar = null;
    }

    internal static T? GetCenterField<T>(string path)
    {
        var env = Env();
        var refs = env.Commands;
        if (refs.DataCenter == null)
        {
            refs.DataCenter = RequireTable(env, "Core/DataCenter");
            refs.centerInstance = refs.DataCenter.Get<ScriptTable>("Instance") ?? throw new InvalidOperationException("Core/DataCenter has no Instance");
        }
        return (T?)env.Runtime.ValueAt(refs.centerInstance, path, typeof(T));
    }

    public static void ResetDataCenter()
    {
        if (Global.luaEnv is { } env) env.Commands.DataCenter = null;
    }

    /// <summary>An empty or missing text gives ""; otherwise the substring, and an index outside the text is an error.</summary>
    public static string Substring(string? text, int start, int length) => string.IsNullOrEmpty(text) ? string.Empty : text.Substring(start, length);

    /// <summary>A world position as a point in the parent's local space, both seen through the UI camera.</summary>
    public static Vector2 WorldToNodePos(RectNode parent, Vector3 worldPosition)
    {
        var camera = GameShell.UI.UIManager.Instance.camera ?? UiCamera.Main
            ?? throw new InvalidOperationException("WorldToNodePos needs the UI camera; the UI manager is not initialised.");
        var screen = camera.WorldToScreenPoint(worldPosition);
        camera.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.x, screen.y), out var local);
        return local;
    }

    /// <summary>A new array with the node's four world corners: bottom left, top left, top right, bottom right.</summary>
    public static Vector3[] GetWorldCorners(RectNode node) => node.GetWorldCorners();

    /// <summary>The value smoothed from <paramref name="from"/> towards <paramref name="to"/>; every caller shares one velocity.</summary>
    public static float SmoothDamp(float from, float to, float time)
    {
        // Critically damped spring, advanced by this frame's elapsed time.
        float smoothTime = System.Math.Max(0.0001f, time);
        float omega = 2f / smoothTime;
        float x = omega * Clock.DeltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = from - to;
        float temp = (yVelocity + omega * change) * Clock.DeltaTime;
        yVelocity = (yVelocity - omega * temp) * exp;
        float result = to + (change + temp) * exp;
        if (to - from > 0f == result > to)
        {
            result = to;
            yVelocity = Clock.DeltaTime > 0f ? (result - to) / Clock.DeltaTime : 0f;
        }
        return result;
    }

    /// <summary>Takes the user id meant for crash reports; this shell sends none.</summary>
    public static void SetCrashsinkUserId(string userId) { }

    private static ScriptTable ServerVars()
    {
        var env = Env();
        return env.Commands.ServerVar ??= RequireTable(env, "Defines/ServerVar");
    }

    private static ScriptTable RequireTable(LuaEnv env, string module)
    {
        var require = env.Require ?? throw new InvalidOperationException("the script environment has no require");
        return env.Runtime.CallFixed(require, null, 1, module, null, null, true) as ScriptTable
            ?? throw new InvalidOperationException($"require '{module}' gave no table");
    }

    private static LuaEnv Env() => Global.luaEnv ?? throw new InvalidOperationException("no script environment");

    /// <summary>The current environment's references, for storing a table that must come from that environment.</summary>
    private static CommandRefs Refs(ScriptTable? table)
    {
        var env = Env();
        if (table != null && !table.BelongsTo(env.Runtime))
            throw new ArgumentException("the table belongs to another script environment");
        return env.Commands;
    }
}
