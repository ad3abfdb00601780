using System.Text;

namespace GameShell.Engine.Java;

/// <summary>One method of a class behind the bridge: its name, Java signature and the code that answers it.</summary>
public sealed class JavaMethod
{
    public JavaMethod(string name, bool isStatic, Type returnType, Type[] parameterTypes, Func<object?[], object?> body)
    {
        Name = name;
        IsStatic = isStatic;
        ReturnType = returnType;
        ParameterTypes = parameterTypes;
        Body = body;
        Signature = SignatureOf(parameterTypes, returnType);
    }

    public string Name { get; }
    public bool IsStatic { get; }
    public Type ReturnType { get; }
    public IReadOnlyList<Type> ParameterTypes { get; }
    /// <summary>The JNI form, such as (Ljava/lang/String;I)Z.</summary>
    public string Signature { get; }
    internal Func<object?[], object?> Body { get; }

    /// <summary>The signature a call with these arguments and this result type looks for.</summary>
    public static string SignatureOf(IEnumerable<Type?> arguments, Type returnType)
    {
        var sb = new StringBuilder("(");
        foreach (var a in arguments) sb.Append(Descriptor(a ?? typeof(object)));
        return sb.Append(')').Append(Descriptor(returnType)).ToString();
    }

    private static string Descriptor(Type t) => t switch
    {
        _ when t == typeof(void) => "V",
        _ when t == typeof(bool) => "Z",
        _ when t == typeof(byte) || t == typeof(sbyte) => "B",
        _ when t == typeof(char) => "C",
        _ when t == typeof(short) => "S",
        _ when t == typeof(int) => "I",
        _ when t == typeof(long) => "J",
        _ when t == typeof(float) => "F",
        _ when t == typeof(double) => "D",
        _ when t == typeof(string) => "Ljava/lang/String;",
        _ when t.IsArray => "[" + Descriptor(t.GetElementType()!),
        _ when t == typeof(JavaObject) => "Ljava/lang/Object;",
        _ => "Ljava/lang/Object;",
    };
}
