/*
 * Describes a Java class as a table of delegates. Static, Instance and StaticField fill it and
 * return the same object, so calls can be chained. JavaClass and JavaObject then go through
 * Invoke, which picks an overload by its types and reports failures as JavaException.
 */
namespace GameShell.Engine.Java;

/// <summary>What a Java class offers through the bridge: static and instance methods and static fields.</summary>
public sealed class JavaClassDefinition
{
    private readonly List<JavaMethod> _methods = new();
    private readonly Dictionary<string, Func<object?>> _staticFields = new();

    public JavaClassDefinition(string name) => Name = name;

    /// <summary>The dotted class name, such as com.example.Helper.</summary>
    public string Name { get; }
    public IReadOnlyList<JavaMethod> Methods => _methods;

    public JavaClassDefinition Static(string name, Type returns, Type[] parameters, Func<object?[], object?> body)
    {
        _methods.Add(new JavaMethod(name, true, returns, parameters, body));
        return this;
    }

    public JavaClassDefinition Instance(string name, Type returns, Type[] parameters, Func<object?[], object?> body)
    {
        _methods.Add(new JavaMethod(name, false, returns, parameters, body));
        return this;
    }

    public JavaClassDefinition StaticField(string name, Func<object?> read)
    {
        // A repeated field name replaces the earlier reader, whereas methods accumulate. The
        // reader runs on each access, so it can return a new object every time.
        _staticFields[name] = read;
        return this;
    }

    internal object? ReadStatic(string field) =>
        _staticFields.TryGetValue(field, out var read) ? read() : throw new JavaException($"java.lang.NoSuchFieldError: no static field '{field}' in class {Name}");

    /// <summary>Runs the method that matches the name, the arguments and the result type, as the Java side would.</summary>
    internal object? Invoke(bool isStatic, string name, Type returns, object?[] args)
    {
        // The result type must be identical, not just convertible, and the first match in order of
        // registration wins. Calling isAssetExists("a.txt") without a result type looks for void,
        // misses the bool method and reports (Ljava/lang/String;)V.
        var method = _methods.FirstOrDefault(m => m.IsStatic == isStatic && m.Name == name && m.ReturnType == returns && Accepts(m, args));
        if (method == null)
        {
            string kind = isStatic ? "static" : "non-static";
            throw new JavaException($"java.lang.NoSuchMethodError: no {kind} method '{name}{JavaMethod.SignatureOf(args.Select(a => a?.GetType()), returns)}' in class {Name}");
        }
        // A JavaException from the body passes through with its own message; other exceptions are
        // wrapped and kept as the inner one.
        try { return method.Body(args); }
        catch (JavaException) { throw; }
        catch (Exception e) { throw new JavaException($"{Name}.{name}: {e.GetType().Name}: {e.Message}", e); }
    }

    private static bool Accepts(JavaMethod m, object?[] args)
    {
        if (m.ParameterTypes.Count != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = m.ParameterTypes[i];
            // Null fits only reference types. Numbers are not widened, so an int argument does not
            // match a long parameter.
            if (args[i] == null ? p.IsValueType : !p.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}
