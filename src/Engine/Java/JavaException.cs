namespace GameShell.Engine.Java;

/// <summary>An error raised on the Java side of the bridge (a missing class or method, or the method's own failure).</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message, Exception? inner = null) : base(message, inner) { }
}
