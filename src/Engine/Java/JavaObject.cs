namespace GameShell.Engine.Java;

/// <summary>A handle on a Java object: call its instance methods, or the static methods of its class.</summary>
public sealed class JavaObject : IDisposable
{
    private readonly JavaClassDefinition _class;

    public JavaObject(JavaClassDefinition javaClass) => _class = javaClass;

    public string ClassName => _class.Name;
    public bool IsDisposed { get; private set; }

    public void Call(string method, params object?[] args) => Check()._class.Invoke(false, method, typeof(void), args);

    public T Call<T>(string method, params object?[] args) => (T)Check()._class.Invoke(false, method, typeof(T), args)!;

    public void CallStatic(string method, params object?[] args) => Check()._class.Invoke(true, method, typeof(void), args);

    public T CallStatic<T>(string method, params object?[] args) => (T)Check()._class.Invoke(true, method, typeof(T), args)!;

    /// <summary>Releases the handle; calls through it afterwards fail.</summary>
    public void Dispose() => IsDisposed = true;

    private JavaObject Check() => IsDisposed ? throw new ObjectDisposedException(ClassName) : this;
}
