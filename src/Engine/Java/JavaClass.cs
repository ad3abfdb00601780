namespace GameShell.Engine.Java;

/// <summary>A handle on a Java class: call its static methods and read its static fields.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDefinition _definition;

    /// <summary>Finds the class; a class that does not exist raises an error, as on a device.</summary>
    public JavaClass(string className) =>
        _definition = JavaBridge.Find(className) ?? throw new JavaException($"java.lang.ClassNotFoundException: {className}");

    public string Name => _definition.Name;

    public void CallStatic(string method, params object?[] args) => _definition.Invoke(true, method, typeof(void), args);

    public T CallStatic<T>(string method, params object?[] args) => (T)_definition.Invoke(true, method, typeof(T), args)!;

    public T GetStatic<T>(string field) => _definition.ReadStatic(field) is T value
        ? value
        : throw new JavaException($"java.lang.NoSuchFieldError: static field '{field}' of class {Name} is not a {typeof(T).Name}");

    public void Dispose() { }
}
