using System.Collections;

namespace GameShell.Script;

/// <summary>Typed native containers for scripts, which name element types by their class globals.</summary>
public static class LuaExt
{
    public static Array CreateArray(Type elementType, int length) => Array.CreateInstance(elementType, length);

    public static IList CreateList(Type elementType) => (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;

    /// <summary>A new instance of the generic type closed over one inner type, built with the given constructor arguments.</summary>
    public static object CreateGeneric(Type genericType, Type innerType, params object?[] args)
    {
        var definition = genericType.IsGenericType ? genericType.GetGenericTypeDefinition() : genericType;
        return Activator.CreateInstance(definition.MakeGenericType(innerType), args)!;
    }
}
