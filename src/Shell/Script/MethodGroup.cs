using System.Reflection;
using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace GameShell.Script;

/// <summary>
/// The overloads of one name on one type (or its constructors). A call picks the overload whose parameters
/// fit the Lua arguments best, converts them, invokes, and pushes the result followed by out and ref values.
/// Instance groups may hold extension methods, which take the object as their first parameter.
/// </summary>
public sealed class MethodGroup
{
    private const int FastArities = 8;
    private readonly Overload[] _overloads;
    // Per argument count: null until looked for, then the compiled path or NoFastPath.
    private static readonly FastMember NoFastPath = static (_, _) => -1;
    private readonly FastMember?[] _fast = new FastMember?[FastArities];
    private IntPtr _handle;

    internal MethodGroup(Type type, string name, MethodBase[] methods, bool instance)
    {
        DeclaringType = type;
        Name = name;
        IsInstance = instance;
        _overloads = methods.Select(m => new Overload(m, instance && m.IsStatic)).OrderBy(o => o.Parameters.Length).ToArray();
        int values = FixedArity is int arity ? arity + (name == ".ctor" ? 1 : 0) : int.MaxValue;
        WrappedValues = values <= LuaGlue.MaxFixedArity ? values : -1;
    }

    public Type DeclaringType { get; }

    /// <summary>True when no overload hands back out or ref values besides its result.</summary>
    internal bool ReturnsOneAtMost => _overloads.All(o => o.OutPositions.Length == 0);

    /// <summary>
    /// How many Lua values (the object included) every call takes, when all overloads take the same number of
    /// arguments with none optional, no params array and no out values; null otherwise.
    /// </summary>
    internal int? FixedArity
    {
        get
        {
            if (!ReturnsOneAtMost || _overloads.Any(o => o.ParamsArray || o.Parameters.Any(p => p.IsOptional))) return null;
            var counts = _overloads.Select(o => o.Parameters.Length).Distinct().ToArray();
            return counts.Length == 1 ? counts[0] + (IsInstance ? 1 : 0) : null;
        }
    }

    /// <summary>
    /// How many Lua values (the object or class table included) the group's fixed-arity wrapper hands over (one
    /// more when the script passed too many); -1 when calls take the general wrapper.
    /// </summary>
    internal int WrappedValues { get; }

    /// <summary>The overloads as scripts call them (extension methods with their extended object first).</summary>
    public IEnumerable<MethodBase> Methods => _overloads.Select(o => o.Method);

    public string Name { get; }
    public bool IsInstance { get; }

    /// <summary>A stable handle for the Lua closures that call this group; groups live for the process.</summary>
    internal IntPtr Handle => _handle != IntPtr.Zero ? _handle : _handle = GCHandle.ToIntPtr(GCHandle.Alloc(this));

    /// <summary>
    /// The compiled path for a call with <paramref name="top"/> Lua values (the object or class table
    /// included), when exactly one overload can take that many arguments and its shape compiles.
    /// </summary>
    internal FastMember? FastFor(int top)
    {
        if ((uint)top >= FastArities) return null;
        var fast = _fast[top] ??= FindFast(top) ?? NoFastPath;
        return ReferenceEquals(fast, NoFastPath) ? null : fast;
    }

    private FastMember? FindFast(int top)
    {
        int args = top - (IsInstance || Name == ".ctor" ? 1 : 0);
        Overload? only = null;
        foreach (var overload in _overloads)
        {
            if (!overload.MayTake(args)) continue;
            if (only != null) return null;
            only = overload;
        }
        return only != null ? FastMembers.Call(only.Method, IsInstance, top) : null;
    }

    /// <summary>Calls with the arguments from <paramref name="first"/> to the top; <paramref name="target"/> is the object for instance calls.</summary>
    internal int Invoke(ScriptRuntime runtime, LuaState lua, int first, object? target)
    {
        var converter = runtime.Converter;
        int count = lua.GetTop() - first + 1;
        Overload? best = null;
        int bestScore = -1;
        foreach (var overload in _overloads)
        {
            int score = _overloads.Length == 1 ? 0 : overload.Score(converter, lua, first, count);
            if (score > bestScore) { best = overload; bestScore = score; }
        }
        var args = best?.Convert(converter, lua, first, count, target)
            ?? throw new ScriptBindingException($"{DeclaringType.Name}.{Name}: no overload takes ({Describe(lua, first, count)})");

        object? result;
        try
        {
            result = best.Method is ConstructorInfo ctor ? ctor.Invoke(args) : best.Method.Invoke(best.IsExtension ? null : target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }

        int pushed = 0;
        if (best.ReturnsValue) { converter.Push(lua, result); pushed++; }
        foreach (int i in best.OutPositions) { converter.Push(lua, args[i]); pushed++; }
        return pushed;
    }

    private static string Describe(LuaState lua, int first, int count) =>
        string.Join(", ", Enumerable.Range(first, count).Select(i => lua.TypeName(i)));

    private sealed class Overload
    {
        public Overload(MethodBase method, bool isExtension)
        {
            Method = method;
            IsExtension = isExtension;
            var all = method.GetParameters();
            Parameters = isExtension ? all[1..] : all;
            ParamsArray = Parameters.Length > 0 && Parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
            ReturnsValue = method is ConstructorInfo || (method is MethodInfo m && m.ReturnType != typeof(void));
            OutPositions = Enumerable.Range(0, Parameters.Length).Where(i => Parameters[i].ParameterType.IsByRef)
                .Select(i => i + (isExtension ? 1 : 0)).ToArray();
        }

        public MethodBase Method { get; }
        public bool IsExtension { get; }
        public ParameterInfo[] Parameters { get; }
        public bool ParamsArray { get; }
        public bool ReturnsValue { get; }
        public int[] OutPositions { get; }

        private static bool IsOutOnly(ParameterInfo p) => p.IsOut && !p.IsIn;

        /// <summary>Whether some call with that many script arguments could pick this overload.</summary>
        public bool MayTake(int args)
        {
            int inputs = Parameters.Count(p => !IsOutOnly(p));
            int required = Parameters.Count(p => !IsOutOnly(p) && !p.IsOptional) - (ParamsArray ? 1 : 0);
            return args >= required && (ParamsArray || args <= inputs);
        }

        /// <summary>How well the arguments fit (higher is better), or -1.</summary>
        public int Score(ScriptConverter converter, LuaState lua, int first, int count)
        {
            int slot = first, last = first + count - 1, total = 1;
            for (int i = 0; i < Parameters.Length; i++)
            {
                var p = Parameters[i];
                if (IsOutOnly(p)) continue;
                if (ParamsArray && i == Parameters.Length - 1)
                {
                    int rest = last - slot + 1;
                    if (rest == 1 && lua.Type(slot) == LuaType.Table && converter.Score(lua, slot, p.ParameterType) >= 0) return total + 1;
                    var element = p.ParameterType.GetElementType()!;
                    for (; slot <= last; slot++)
                    {
                        int s = converter.Score(lua, slot, element);
                        if (s < 0) return -1;
                        total += s;
                    }
                    return total;
                }
                if (slot > last)
                {
                    if (p.IsOptional) continue;
                    return -1;
                }
                int score = converter.Score(lua, slot++, p.ParameterType);
                if (score < 0) return -1;
                total += score;
            }
            return slot > last ? total : -1;
        }

        public object?[]? Convert(ScriptConverter converter, LuaState lua, int first, int count, object? target)
        {
            int offset = IsExtension ? 1 : 0;
            var args = new object?[Parameters.Length + offset];
            if (IsExtension) args[0] = target;
            int slot = first, last = first + count - 1;
            for (int i = 0; i < Parameters.Length; i++)
            {
                var p = Parameters[i];
                var type = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
                if (IsOutOnly(p)) { args[i + offset] = type.IsValueType ? Activator.CreateInstance(type) : null; continue; }
                if (ParamsArray && i == Parameters.Length - 1)
                {
                    if (last - slot == 0 && lua.Type(slot) == LuaType.Table && converter.Score(lua, slot, type) >= 0)
                    {
                        args[i + offset] = converter.ToObject(lua, slot, type);
                        return args;
                    }
                    var element = type.GetElementType()!;
                    var rest = Array.CreateInstance(element, System.Math.Max(0, last - slot + 1));
                    for (int k = 0; slot <= last; slot++, k++)
                    {
                        if (converter.Score(lua, slot, element) < 0) return null;
                        rest.SetValue(converter.ToObject(lua, slot, element), k);
                    }
                    args[i + offset] = rest;
                    return args;
                }
                if (slot > last)
                {
                    if (!p.IsOptional) return null;
                    args[i + offset] = p.HasDefaultValue ? p.DefaultValue : Type.Missing;
                    continue;
                }
                if (converter.Score(lua, slot, type) < 0) return null;
                args[i + offset] = converter.ToObject(lua, slot++, type);
            }
            return slot > last ? args : null;
        }
    }
}
