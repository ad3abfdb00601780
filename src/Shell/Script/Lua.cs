using GameShell.Boot;
using GameShell.Diag;

namespace GameShell.Script;

/// <summary>
/// Native calls into script modules by module path and function name, and reads of script values by path.
/// Modules, functions and values are looked up once and then served from the caches of the environment
/// they were filled from (<see cref="LuaEnv.Calls"/>): another environment starts with empty caches.
/// </summary>
public static class Lua
{
    // Arguments are passed typed, so numbers and booleans reach the Lua stack without being boxed.

    /// <summary>module.function(module) with no result.</summary>
    public static void Call(string module, string name) => Run<Nil, Nil, Nil>(module, name, true, false, 0, default, default, default);
    public static void Call<TA>(string module, string name, TA a) => Run<TA, Nil, Nil>(module, name, true, false, 1, a, default, default);
    public static void Call<TA, TB>(string module, string name, TA a, TB b) => Run<TA, TB, Nil>(module, name, true, false, 2, a, b, default);
    public static void Call<TA, TB, TC>(string module, string name, TA a, TB b, TC c) => Run(module, name, true, false, 3, a, b, c);
    /// <summary>More than three arguments are not served: nothing is called.</summary>
    public static void Call(string module, string name, params object?[]? args) => RunMany(module, name, true, false, args);

    /// <summary>module.function(module, ...) returning its first result.</summary>
    public static object? Call2(string module, string name) => Run<Nil, Nil, Nil>(module, name, true, true, 0, default, default, default);
    public static object? Call2<TA>(string module, string name, TA a) => Run<TA, Nil, Nil>(module, name, true, true, 1, a, default, default);
    public static object? Call2<TA, TB>(string module, string name, TA a, TB b) => Run<TA, TB, Nil>(module, name, true, true, 2, a, b, default);
    public static object? Call2<TA, TB, TC>(string module, string name, TA a, TB b, TC c) => Run(module, name, true, true, 3, a, b, c);
    public static object? Call2(string module, string name, params object?[]? args) => RunMany(module, name, true, true, args);

    /// <summary>module.function(...) without the module first, no result.</summary>
    public static void CallStatic(string module, string name) => Run<Nil, Nil, Nil>(module, name, false, false, 0, default, default, default);
    public static void CallStatic<TA>(string module, string name, TA a) => Run<TA, Nil, Nil>(module, name, false, false, 1, a, default, default);
    public static void CallStatic<TA, TB>(string module, string name, TA a, TB b) => Run<TA, TB, Nil>(module, name, false, false, 2, a, b, default);
    public static void CallStatic<TA, TB, TC>(string module, string name, TA a, TB b, TC c) => Run(module, name, false, false, 3, a, b, c);
    public static void CallStatic(string module, string name, params object?[]? args) => RunMany(module, name, false, false, args);

    /// <summary>module.function(...) returning its first result.</summary>
    public static object? CallStatic2(string module, string name) => Run<Nil, Nil, Nil>(module, name, false, true, 0, default, default, default);
    public static object? CallStatic2<TA>(string module, string name, TA a) => Run<TA, Nil, Nil>(module, name, false, true, 1, a, default, default);
    public static object? CallStatic2<TA, TB>(string module, string name, TA a, TB b) => Run<TA, TB, Nil>(module, name, false, true, 2, a, b, default);
    public static object? CallStatic2<TA, TB, TC>(string module, string name, TA a, TB b, TC c) => Run(module, name, false, true, 3, a, b, c);
    public static object? CallStatic2(string module, string name, params object?[]? args) => RunMany(module, name, false, true, args);

    /// <summary>The value at a dotted path of the global table.</summary>
    public static T? Get<T>(string path, bool forceNew = false)
    {
        var env = Global.luaEnv;
        if (env == null) return default;
        if (forceNew) return (T?)env.Runtime.ValueAt(null, path, typeof(T));
        return Cached<T>(env, path, () => env.Runtime.ValueAt(null, path, typeof(T)));
    }

    /// <summary>The value at a dotted path inside a module.</summary>
    public static T? Get<T>(string module, string path, bool forceNew = false)
    {
        var env = Global.luaEnv;
        var table = env == null ? null : ModuleTable(env, module);
        if (table == null) return default;
        if (forceNew) return (T?)env!.Runtime.ValueAt(table, path, typeof(T));
        return Cached<T>(env!, module + path, () => env!.Runtime.ValueAt(table, path, typeof(T)));
    }

    /// <summary>The sequence at a dotted path inside a module as an array, element i from s[i + 1].</summary>
    public static T?[]? GetArray<T>(string module, string path, bool forceNew = false)
    {
        var env = Global.luaEnv;
        if (env == null) return null;
        var cache = env.Calls;
        var key = module + path;
        if (!cache.TABLE_CACHE.TryGetValue(key, out var sequence))
        {
            var table = ModuleTable(env, module);
            if (table == null) return null;
            sequence = env.Runtime.ValueAt(table, path, typeof(ScriptTable)) as ScriptTable;
            if (sequence == null) return null;
            cache.TABLE_CACHE[key] = sequence;
        }
        var array = new T?[sequence.Length];
        for (int i = 0; i < array.Length; i++) array[i] = sequence.GetAt<T>(i + 1);
        if (forceNew) return array;
        if (!cache.PROPERTY_CACHE.TryGetValue(key, out var cached)) cache.PROPERTY_CACHE[key] = cached = array;
        return (T?[]?)cached;
    }

    private static T? Cached<T>(LuaEnv env, string key, Func<object?> read)
    {
        var cache = env.Calls.PROPERTY_CACHE;
        if (!cache.TryGetValue(key, out var cached))
        {
            cached = read();
            if (cached == null) return default;
            cache[key] = cached;
        }
        return cached is T t ? t : (T?)Convert.ChangeType(cached, typeof(T));
    }

    private static object? Run<TA, TB, TC>(string module, string name, bool self, bool result, int count, TA a, TB b, TC c)
    {
        var env = Global.luaEnv;
        if (env == null) return null;
        var cache = env.Calls;
        var entry = cache.LastFunction;
        if (!ReferenceEquals(module, cache.LastModule) || !ReferenceEquals(name, cache.LastName) || entry == null)
        {
            var key = new CallKey(module, name);
            if (!cache.FUNC_CACHE.TryGetValue(key, out entry))
            {
                var table = ModuleTable(env, module);
                if (table == null || count > 3) return null;
                var function = table.GetFunction(name);
                if (function == null)
                {
                    Log.Error("Not Found : " + module + " - " + name);
                    return null;
                }
                cache.FUNC_CACHE[key] = entry = new CallCache.Function(function, module, table);
            }
            (cache.LastModule, cache.LastName, cache.LastFunction) = (module, name, entry);
        }
        if (count > 3) return null;
        ScriptTable? first = null;
        if (self)
        {
            // A key shared by two modules ("A" + "BC", "AB" + "C") still passes the module that was asked for.
            first = ReferenceEquals(entry.Module, module) || entry.Module == module ? entry.Table : ModuleTable(env, module);
            if (first == null) return null;
        }
        return env.Runtime.CallFixed(entry.Callee, first, count, a, b, c, result);
    }

    // A lone null argument arrives as a null array.
    private static object? RunMany(string module, string name, bool self, bool result, object?[]? args)
    {
        args ??= [null];
        return Run(module, name, self, result, args.Length, args.ElementAtOrDefault(0), args.ElementAtOrDefault(1), args.ElementAtOrDefault(2));
    }

    /// <summary>The module table from the cache, or required now; null with "Not Found : " logged when require yields no table.</summary>
    internal static ScriptTable? ModuleTable(LuaEnv env, string module)
    {
        var cache = env.Calls.TABLE_CACHE;
        if (cache.TryGetValue(module, out var table)) return table;
        table = Require(env, module) as ScriptTable;
        if (table == null)
        {
            Log.Error("Not Found : " + module);
            return null;
        }
        cache[module] = table;
        return table;
    }

    /// <summary>require(module) through the function boot fetched; a failing require is logged and yields nothing.</summary>
    private static object? Require(LuaEnv env, string module)
    {
        var require = env.Require ?? throw new InvalidOperationException("the script environment has no require");
        try { return env.Runtime.CallFixed(require, null, 1, module, null, null, true); }
        catch (ScriptException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
