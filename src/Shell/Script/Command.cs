using GameShell.Boot;
using GameShell.Engine.Core;

namespace GameShell.Script;

/// <summary>
/// The fixed bridge into the game's own modules (event manager, server variables, data center) and small
/// conveniences for scripts. Module references are fetched on first use; a missing module or field is an
/// error raised to the caller.
/// </summary>
public sealed class Command : SingletonComponent<Command>
{
    public static ScriptTable? EventManager;
    public static ScriptTable? ServerVar;
    public static ScriptTable? DataCenter;
    private static ScriptTable? eventInstance;
    private static ScriptFunction? dispatch;
    private static ScriptTable? centerInstance;
    private static float yVelocity;
    private static LuaEnv? _owner;

    /// <summary>Manager/EventManager.Instance:Dispatch(name, argument); the three references are fetched once.</summary>
    public static void EventDispatch(string eventName, object? argument)
    {
        var env = Env();
        if (EventManager == null)
        {
            EventManager = RequireTable(env, "Manager/EventManager");
            eventInstance = EventManager.Get<ScriptTable>("Instance") ?? throw new InvalidOperationException("Manager/EventManager has no Instance");
            dispatch = eventInstance.GetFunction("Dispatch") ?? throw new InvalidOperationException("Manager/EventManager.Instance has no Dispatch");
        }
        env.Runtime.CallFixed(dispatch!, null, 3, eventInstance, eventName, argument, false);
    }

    internal static T? GetServerVarField<T>(string field) => ServerVars().Get<T>(field);

    internal static void SetServerVarField<T>(string field, T value) => ServerVars().Set(field, value);

    public static void ResetServerVar() => ServerVar = null;

    internal static T? GetCenterField<T>(string path)
    {
        var env = Env();
        if (DataCenter == null)
        {
            DataCenter = RequireTable(env, "Core/DataCenter");
            centerInstance = DataCenter.Get<ScriptTable>("Instance") ?? throw new InvalidOperationException("Core/DataCenter has no Instance");
        }
        return (T?)env.Runtime.ValueAt(centerInstance, path, typeof(T));
    }

    public static void ResetDataCenter() => DataCenter = null;

    /// <summary>An empty or missing text gives ""; otherwise the substring, and an index outside the text is an error.</summary>
    public static string Substring(string? text, int start, int length) => string.IsNullOrEmpty(text) ? string.Empty : text.Substring(start, length);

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

    private static ScriptTable ServerVars() => ServerVar ??= RequireTable(Env(), "Defines/ServerVar");

    private static ScriptTable RequireTable(LuaEnv env, string module)
    {
        var require = env.Require ?? throw new InvalidOperationException("the script environment has no require");
        return env.Runtime.CallFixed(require, null, 1, module, null, null, true) as ScriptTable
            ?? throw new InvalidOperationException($"require '{module}' gave no table");
    }

    /// <summary>The current environment; references taken from an earlier one are dropped.</summary>
    private static LuaEnv Env()
    {
        var env = Global.luaEnv ?? throw new InvalidOperationException("no script environment");
        if (env != _owner)
        {
            EventManager = ServerVar = DataCenter = eventInstance = centerInstance = null;
            dispatch = null;
            yVelocity = 0f;
            _owner = env;
        }
        return env;
    }
}
