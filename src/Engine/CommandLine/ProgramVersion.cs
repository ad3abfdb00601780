using System.Reflection;

namespace GameShell.Engine.CommandLine;

/// <summary>The version a program was built as, for --version.</summary>
public static class ProgramVersion
{
    /// <summary>The assembly's informational version (with the source revision when the build recorded one).</summary>
    public static string Of(Assembly assembly) =>
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString(3) ?? "0.0.0";
}
