using System.Reflection;
using System.Text.Json.Serialization;

namespace GameShell.Shell.Tests.Files;

/// <summary>What the builder and the shell write breaks lines with "\n" on every OS, so a build is the same bytes wherever it runs.</summary>
public sealed class LineEndingTests
{
    // The JSON writers' line ending defaults to the OS's ("\r\n" on Windows), which no run on Linux shows in the
    // bytes: every indented JSON format of the engine, the shell and the builder must name "\n" itself.
    [Fact]
    public void EveryIndentedJsonFormatBreaksLinesWithLineFeed()
    {
        Assembly[] assemblies = [typeof(GameShell.Engine.Assets.Bundle).Assembly, typeof(GameShell.Resources.ResourceManager).Assembly, typeof(GameShell.BundleBuilder.Cli).Assembly];
        var indented = assemblies.SelectMany(a => a.GetTypes())
            .Where(t => t.IsSubclassOf(typeof(JsonSerializerContext)))
            .Select(t => (Type: t, Options: t.GetCustomAttribute<JsonSourceGenerationOptionsAttribute>()))
            .Where(c => c.Options is { WriteIndented: true })
            .ToArray();
        Assert.NotEmpty(indented);
        Assert.All(indented, c => Assert.True(c.Options!.NewLine == "\n", $"{c.Type.FullName} breaks lines with the OS's line ending"));
    }
}
