using System.Collections.Concurrent;

namespace GameShell.Engine.Java;

/// <summary>
/// The classes reachable through the Java bridge. On a desktop the Android side is replaced by stand-ins:
/// the helper class (install-directory assets, device identifiers, restart) and the player's current
/// activity, which answers like a platform SDK. Tests and tools may register classes of their own.
/// </summary>
public static class JavaBridge
{
    /// <summary>The player class whose static field <see cref="CurrentActivityField"/> is the running activity.</summary>
    public const string PlayerClassName = "com.gameshell.player.GamePlayer";
    public const string CurrentActivityField = "currentActivity";

    private static readonly ConcurrentDictionary<string, JavaClassDefinition> Classes = new();

    static JavaBridge()
    {
        Register(DesktopAndroidHelper.Definition);
        Register(DesktopActivity.Definition);
        Register(new JavaClassDefinition(PlayerClassName).StaticField(CurrentActivityField, () => new JavaObject(DesktopActivity.Definition)));
    }

    /// <summary>Adds a class, or replaces the one of the same name.</summary>
    public static void Register(JavaClassDefinition definition) => Classes[definition.Name] = definition;

    public static JavaClassDefinition? Find(string className) => Classes.GetValueOrDefault(className);

    /// <summary>A new handle on the current activity; dispose it after the call.</summary>
    public static JavaObject CurrentActivity()
    {
        using var player = new JavaClass(PlayerClassName);
        return player.GetStatic<JavaObject>(CurrentActivityField);
    }
}
