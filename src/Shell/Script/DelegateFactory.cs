/*
 * Builds delegates that forward their calls to ScriptFunction.InvokeAs. Create checks the shape,
 * gets the type's adapter from a process-wide cache that Compile fills, and runs it on the
 * function, giving a delegate closed over that function.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace GameShell.Script;

/// <summary>Turns a script function into a new delegate of a listed callback shape; one compiled adapter per delegate type. <see cref="ScriptDelegates"/> keeps one per function.</summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<ScriptFunction, Delegate>> Adapters = new();
    /// <summary>
    /// Looked up by name as a non-public instance method, so renaming it, making it public or
    /// overloading it breaks this lookup at run time, not at build.
    /// </summary>
    private static readonly MethodInfo InvokeAs = typeof(ScriptFunction).GetMethod(nameof(ScriptFunction.InvokeAs), BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static bool IsConvertible(Type type) =>
        typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate) && !type.ContainsGenericParameters;

    public static Delegate Create(Type type, ScriptFunction function)
    {
        if (!LuaBindingConfig.IsCallbackShape(type))
            throw new ScriptBindingException($"a script function cannot become {type.Name}: its shape is not in LuaBindingConfig.CallbackShapes");
        return Adapters.GetOrAdd(type, Compile)(function);
    }

    /// <summary>
    /// For Func&lt;int, bool&gt; the adapter is function =&gt; a =&gt; (bool)function.InvokeAs(new
    /// object[] { (object)a }, typeof(bool)).
    /// </summary>
    private static Func<ScriptFunction, Delegate> Compile(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var function = Expression.Parameter(typeof(ScriptFunction), "function");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object))));
        var result = invoke.ReturnType == typeof(void) ? null : invoke.ReturnType;
        // A void callback passes null as the result type; the constant is typed explicitly because
        // an untyped null would be an object and not match the parameter.
        Expression call = Expression.Call(function, InvokeAs, args, Expression.Constant(result, typeof(Type)));
        // Unboxing is exact: for an int result, a boxed long would throw.
        if (result != null) call = Expression.Convert(call, result);
        var adapter = Expression.Lambda(type, call, parameters);
        return Expression.Lambda<Func<ScriptFunction, Delegate>>(adapter, function).Compile();
    }
}
