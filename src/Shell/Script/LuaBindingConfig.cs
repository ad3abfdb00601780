using System.Collections;
using System.Reflection;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Engine.Tasks;
using GameShell.Engine.UI;

namespace GameShell.Script;

/// <summary>
/// What the binding exposes beyond the shell's own classes (<see cref="ScriptClasses"/>): the native types
/// scripts may call, the callback shapes a script function may become, and members left out.
/// Add a line when the scripts need another type or shape.
/// </summary>
public static class LuaBindingConfig
{
    /// <summary>Native types with full bindings; the non-generic ones are globals under their own names.</summary>
    public static readonly List<Type> CallableTypes =
    [
        // scene graph, objects, components, node transforms
        typeof(SceneObject), typeof(Node), typeof(RectNode), typeof(Component), typeof(Behaviour), typeof(Layers),
        // application, screen, time, input, debug output
        typeof(Application), typeof(Screen), typeof(Input), typeof(KeyCode), typeof(GamepadButton), typeof(GamepadAxis), typeof(Clock),
        typeof(EngineLog), typeof(RuntimePlatform),
        // rendering
        typeof(Texture), typeof(Sprite), typeof(GameShell.Engine.Assets.Material),
        // UI toolkit
        typeof(Graphic), typeof(Image), typeof(RawImage), typeof(Label), typeof(Canvas), typeof(Mask), typeof(InputField),
        typeof(ScrollView), typeof(DropDown), typeof(Font), typeof(EventSystem), typeof(UiCamera), typeof(UiRaycaster),
        typeof(TextAnchor), typeof(FontStyle), typeof(ImageType),
        // animation, particles and audio
        typeof(GameShell.Engine.Animation.Animator), typeof(GameShell.Engine.Animation.ParticleSystem),
        typeof(GameShell.Engine.Animation.SkeletonGraphic), typeof(GameShell.Engine.Audio.SoundSource), typeof(GameShell.Engine.Assets.SoundClip),
        // math and value types
        typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Color32), typeof(Rect), typeof(System.Math),
        // waits for resumable tasks
        typeof(EndOfFrame), typeof(FixedStep), typeof(Seconds),
        // language library
        typeof(object), typeof(IEnumerator), typeof(List<int>), typeof(List<uint>), typeof(List<long>), typeof(List<ulong>),
        typeof(List<float[]>), typeof(List<string>), typeof(List<Node>), typeof(List<SceneObject>), typeof(List<Vector3>),
    ];

    /// <summary>Delegate shapes a script function can be turned into; a delegate of the same signature qualifies.</summary>
    public static readonly List<Type> CallbackShapes =
    [
        // no result
        typeof(Action), typeof(Action<bool>), typeof(Action<bool, string>), typeof(Action<bool, string, string>),
        typeof(Action<int, string, string>), typeof(Action<string>), typeof(Action<string, int>), typeof(Action<string, string>),
        typeof(Action<string, bool, bool>), typeof(Action<bool, bool>), typeof(Action<float>), typeof(Action<int>),
        typeof(Action<int, RectNode>), typeof(Action<double>), typeof(Action<object>), typeof(Action<object, bool>),
        typeof(Action<object, object>), typeof(Action<object, object, object>), typeof(Action<ScriptTable>),
        typeof(Action<ScriptTable, bool>), typeof(Action<ScriptTable, float>), typeof(Action<ScriptTable, string>),
        typeof(Action<ScriptTable, object>), typeof(Action<ScriptTable, object, object>), typeof(Action<ScriptTable, object, object, object>),
        typeof(Action<Node>), typeof(Action<Node, int>), typeof(Action<SceneObject, int>), typeof(Action<RectNode>),
        typeof(Action<GameShell.Resources.ResourceWebRequester, object>), typeof(Action<object, GameShell.Engine.Animation.SkeletonGraphic>),
        // with a result
        typeof(Func<string, ScriptTable>), typeof(Func<Node, ScriptTable>), typeof(Func<int>), typeof(Func<int, bool>),
        typeof(Func<int, int>), typeof(Func<int, string>), typeof(Func<int, Vector2>), typeof(Func<ScriptTable, string, string>),
        typeof(Func<ScriptTable, int, int>), typeof(Func<ScriptTable, object>), typeof(Func<ScriptTable, object, object>),
        typeof(Func<ScriptTable, object, object, object>), typeof(Func<ScriptTable, object, object, object, object>),
        typeof(Func<double, double, double>), typeof(Func<bool>), typeof(Func<float>), typeof(Func<object>),
        typeof(Func<object, object>), typeof(Func<object, object, object>), typeof(Func<object, object, object, object>),
        typeof(Func<string, bool>), typeof(Func<string, int>), typeof(Func<string, float, bool>), typeof(Func<object, bool>),
        typeof(Func<string, string, bool>), typeof(Func<bool, object, bool>),
        // engine UI event functions (a handler and its event data)
        typeof(Action<IPointerClickHandler, PointerEventData>),
    ];

    /// <summary>
    /// Members left out: the type's full name, the member's name and, for one overload, its parameter types' full
    /// names (generic types by their definition's name, as in <c>System.Collections.Generic.List`1</c>).
    /// </summary>
    public static readonly List<List<string>> BlackList =
    [
        // engine construction helpers that take native callbacks scripts have no shape for
        ["GameShell.Engine.Rendering.Texture", "Deferred"],
        // the log's secret mask belongs to the shell; a script must not be able to turn it off
        ["GameShell.Engine.Platform.EngineLog", "Redactor"],
        // list searches and sorts by element-typed predicates and comparisons, which are no callback shape
        ["System.Collections.Generic.List`1", "Exists"],
        ["System.Collections.Generic.List`1", "Find"],
        ["System.Collections.Generic.List`1", "FindAll"],
        ["System.Collections.Generic.List`1", "FindIndex"],
        ["System.Collections.Generic.List`1", "FindLast"],
        ["System.Collections.Generic.List`1", "FindLastIndex"],
        ["System.Collections.Generic.List`1", "ForEach"],
        ["System.Collections.Generic.List`1", "RemoveAll"],
        ["System.Collections.Generic.List`1", "TrueForAll"],
        ["System.Collections.Generic.List`1", "Sort", "System.Comparison`1"],
        // file and directory operations that take access-control arguments
        ["System.IO.File", "Create", "System.String", "System.Int32", "System.IO.FileOptions"],
        ["System.IO.File", "GetAccessControl"],
        ["System.IO.File", "SetAccessControl"],
        ["System.IO.Directory", "GetAccessControl"],
        ["System.IO.Directory", "SetAccessControl"],
        ["System.IO.Directory", "CreateDirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
    ];

    internal static bool IsBlackListed(MemberInfo member)
    {
        var typeName = member.DeclaringType is { } declaring ? NameOf(declaring) : null;
        foreach (var entry in BlackList)
        {
            if (entry.Count < 2 || entry[0] != typeName || entry[1] != member.Name) continue;
            if (entry.Count == 2) return true;
            if (member is MethodBase method && method.GetParameters().Select(p => NameOf(p.ParameterType)).SequenceEqual(entry.Skip(2))) return true;
        }
        return false;
    }

    private static string? NameOf(Type type) => type.IsGenericType ? type.GetGenericTypeDefinition().FullName : type.FullName;

    internal static bool IsCallbackShape(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        foreach (var shape in CallbackShapes.Concat(ScriptClasses.Callbacks))
        {
            if (shape == delegateType) return true;
            var candidate = shape.GetMethod("Invoke")!;
            if (candidate.ReturnType == invoke.ReturnType
                && candidate.GetParameters().Select(p => p.ParameterType).SequenceEqual(invoke.GetParameters().Select(p => p.ParameterType)))
                return true;
        }
        return false;
    }
}
