using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.InteropServices;

namespace GameShell.Script;

/// <summary>
/// A compiled path of one member: reads its Lua arguments with their exact types, calls the member directly
/// and pushes the result, without reflection, argument arrays or boxing. Returns the number of results, or -1
/// when the arguments do not fit, leaving the call to the general path.
/// </summary>
internal delegate int FastMember(ScriptRuntime runtime, IntPtr L);

/// <summary>
/// Typed wrappers of script-facing members, written once per member at its first use from scripts (the
/// getters, setters, methods and constructors scripts call every frame), shared by every environment.
/// Members whose shape they do not cover (out and ref parameters, optional arguments without a default,
/// overloads of one argument count, tables, functions and other converted values) stay on the general path.
/// </summary>
internal static class FastMembers
{
    // Keyed by the member and its use: 0 getter, 1 setter, 2 static or constructor call, 3 call on an object, plus
    // four times the number of Lua values of a call.
    private static readonly ConcurrentDictionary<(MemberInfo, int), FastMember?> Compiled = new();
    private static readonly ConcurrentDictionary<FastMember, IntPtr> Handles = new();
    private static readonly MethodInfo TryReadMethod = typeof(FastValues).GetMethod(nameof(FastValues.TryRead))!;
    private static readonly MethodInfo TryReadSelfMethod = typeof(FastValues).GetMethod(nameof(FastValues.TryReadSelf))!;
    private static readonly MethodInfo PushMethod = typeof(FastValues).GetMethod(nameof(FastValues.Push))!;
    private static readonly MethodInfo WriteBackMethod = typeof(FastValues).GetMethod(nameof(FastValues.WriteBack))!;

    /// <summary>A handle for the Lua closures that run the member; compiled members live for the process.</summary>
    public static IntPtr HandleOf(FastMember member) => Handles.GetOrAdd(member, static m => GCHandle.ToIntPtr(GCHandle.Alloc(m)));

    /// <summary>The getter of a field or property; called with the object (or class table) first.</summary>
    public static FastMember? Getter(MemberInfo member) => Compiled.GetOrAdd((member, 0), static key => CompileGetter(key.Item1));

    /// <summary>The setter of a field or property; called with the object (or class table) and the value.</summary>
    public static FastMember? Setter(MemberInfo member) => Compiled.GetOrAdd((member, 1), static key => CompileSetter(key.Item1));

    /// <summary>
    /// A method or constructor called with <paramref name="top"/> Lua values (<see cref="MethodGroup.FastFor"/>
    /// picks the one overload that can take that many): a constructor's class table or an instance method's object
    /// first, an extension method's object as its first argument. Optional parameters left out get their defaults,
    /// and a params array is made of the values past the other parameters.
    /// </summary>
    public static FastMember? Call(MethodBase method, bool asMethodOfObject, int top) =>
        Compiled.GetOrAdd((method, (asMethodOfObject ? 3 : 2) + 4 * top), static key => CompileCall((MethodBase)key.Item1, key.Item2 % 4 == 3, key.Item2 / 4));

    private static FastMember? CompileGetter(MemberInfo member)
    {
        var (valueType, isStatic, canAccess) = Describe(member, write: false);
        if (!canAccess || !FastValues.CanPush(valueType)) return null;
        return Build(member.DeclaringType!, isStatic, (self, rt, L, body) =>
            body.Add(Expression.Call(PushMethod.MakeGenericMethod(valueType), rt, L, Access(member, self))));
    }

    private static FastMember? CompileSetter(MemberInfo member)
    {
        var (valueType, isStatic, canAccess) = Describe(member, write: true);
        if (!canAccess || !FastValues.CanRead(valueType)) return null;
        var value = Expression.Variable(valueType, "value");
        return Build(member.DeclaringType!, isStatic, (self, rt, L, body) =>
        {
            body.Add(Expression.Assign(Access(member, self), value));
            if (self != null) body.Add(Expression.Call(WriteBackMethod.MakeGenericMethod(self.Type), L, Expression.Constant(1), self));
        }, [(value, 2)]);
    }

    private static FastMember? CompileCall(MethodBase method, bool asMethodOfObject, int top)
    {
        if (method.IsGenericMethodDefinition || method.ContainsGenericParameters) return null;
        var parameters = method.GetParameters();
        if (parameters.Any(p => p.IsOut || p.ParameterType.IsByRef)) return null;
        var returnType = method is MethodInfo m ? m.ReturnType : method.DeclaringType!;
        if (returnType != typeof(void) && !FastValues.CanPush(returnType)) return null;
        bool extension = asMethodOfObject && method.IsStatic;
        bool instance = asMethodOfObject && !method.IsStatic;
        // Slot 1 is the object of an instance call, or the class table of a constructor.
        int firstArgument = instance || method is ConstructorInfo ? 2 : 1;
        if (extension && !CanBeSelf(parameters[0].ParameterType)) return null;
        var arguments = Arguments(parameters, firstArgument, top);
        if (arguments == null) return null;
        var (values, reads) = arguments.Value;
        return Build(method.DeclaringType!, isStatic: !instance, (self, rt, L, body) =>
        {
            Expression call = method switch
            {
                ConstructorInfo c => Expression.New(c, values),
                MethodInfo mi when mi.IsStatic => Expression.Call(mi, values),
                MethodInfo mi => Expression.Call(self!, mi, values),
                _ => throw new InvalidOperationException(),
            };
            if (returnType == typeof(void)) body.Add(call);
            else body.Add(Expression.Call(PushMethod.MakeGenericMethod(returnType), rt, L, call));
            if (self != null) body.Add(Expression.Call(WriteBackMethod.MakeGenericMethod(self.Type), L, Expression.Constant(1), self));
            if (extension && parameters[0].ParameterType.IsValueType)
                body.Add(Expression.Call(WriteBackMethod.MakeGenericMethod(parameters[0].ParameterType), L, Expression.Constant(1), values[0]));
        }, reads, returns: returnType == typeof(void) ? 0 : 1, selfRead: extension);
    }

    /// <summary>
    /// The argument of each parameter for a call whose arguments fill the slots from <paramref name="first"/> to
    /// <paramref name="top"/>, and the slots read into variables: a slot per parameter, then a default for each
    /// optional one left out, and for a params array the rest of the slots as its elements (none: an empty array).
    /// Null when the count does not fit or a value or default has no compiled form.
    /// </summary>
    private static (Expression[] Values, (ParameterExpression Variable, int Slot)[] Reads)? Arguments(ParameterInfo[] parameters, int first, int top)
    {
        int given = top - first + 1;
        var values = new Expression[parameters.Length];
        var reads = new List<(ParameterExpression, int)>();
        for (int i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                var element = p.ParameterType.GetElementType()!;
                if (!FastValues.CanRead(element)) return null;
                var elements = new List<Expression>();
                for (int slot = first + i; slot <= top; slot++)
                {
                    var variable = Expression.Variable(element, p.Name + (slot - first - i));
                    reads.Add((variable, slot));
                    elements.Add(variable);
                }
                values[i] = elements.Count == 0
                    ? Expression.Call(typeof(Array), nameof(Array.Empty), [element])
                    : Expression.NewArrayInit(element, elements);
                return (values, reads.ToArray());
            }
            if (i < given)
            {
                if (!FastValues.CanRead(p.ParameterType)) return null;
                var variable = Expression.Variable(p.ParameterType, p.Name);
                reads.Add((variable, first + i));
                values[i] = variable;
            }
            else if (DefaultOf(p) is { } value) values[i] = value;
            else return null;
        }
        return given <= parameters.Length ? (values, reads.ToArray()) : null;
    }

    /// <summary>The default of an optional parameter as a constant of its type, or null when it has none.</summary>
    private static Expression? DefaultOf(ParameterInfo p)
    {
        if (!p.IsOptional || !p.HasDefaultValue) return null;
        var type = p.ParameterType;
        var value = p.DefaultValue;
        if (value == null) return Expression.Default(type);
        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        if (underlying.IsEnum) value = Enum.ToObject(underlying, value);
        return underlying.IsInstanceOfType(value) ? Expression.Constant(value, type) : null;
    }

    private static bool CanBeSelf(Type type) => FastValues.CanRead(type) && type != typeof(string) && !type.IsPrimitive && !type.IsEnum;

    /// <summary>
    /// Writes <c>if (every read succeeds) { body; return results; } return -1;</c>, reading the object from
    /// slot 1 unless static.
    /// </summary>
    private static FastMember? Build(Type declaring, bool isStatic,
        Action<ParameterExpression?, ParameterExpression, ParameterExpression, List<Expression>> write,
        (ParameterExpression Variable, int Slot)[]? args = null, int returns = 1, bool selfRead = false)
    {
        if (!isStatic && !CanBeSelf(declaring)) return null;
        var rt = Expression.Parameter(typeof(ScriptRuntime), "runtime");
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var self = isStatic ? null : Expression.Variable(declaring, "self");
        var reads = new List<Expression>();
        if (self != null) reads.Add(Read(rt, L, self, 1, TryReadSelfMethod));
        foreach (var (variable, slot) in args ?? []) reads.Add(Read(rt, L, variable, slot, selfRead && slot == 1 ? TryReadSelfMethod : TryReadMethod));
        var body = new List<Expression>();
        write(self, rt, L, body);
        body.Add(Expression.Constant(returns));
        Expression test = reads.Count == 0 ? Expression.Constant(true) : reads.Aggregate(Expression.AndAlso);
        var variables = (self != null ? new[] { self } : []).Concat((args ?? []).Select(a => a.Variable));
        var lambda = Expression.Lambda<FastMember>(
            Expression.Block(variables, Expression.Condition(test, Expression.Block(body), Expression.Constant(-1))), rt, L);
        return lambda.Compile();
    }

    private static Expression Read(ParameterExpression rt, ParameterExpression L, ParameterExpression variable, int slot, MethodInfo read) =>
        Expression.Call(read.MakeGenericMethod(variable.Type), rt, L, Expression.Constant(slot), variable);

    private static Expression Access(MemberInfo member, ParameterExpression? self) => member switch
    {
        PropertyInfo p => Expression.Property(self, p),
        FieldInfo f => Expression.Field(self, f),
        _ => throw new InvalidOperationException(),
    };

    private static (Type Type, bool IsStatic, bool CanAccess) Describe(MemberInfo member, bool write) => member switch
    {
        PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic,
            write ? TypeMembers.IsSettable(p) : p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true }),
        FieldInfo f => (f.FieldType, f.IsStatic, !write || TypeMembers.IsSettable(f)),
        _ => (typeof(void), true, false),
    };
}
