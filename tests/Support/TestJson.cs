using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace GameShell.Tests.Support;

/// <summary>
/// Reflection-based JSON for the fixtures tests write (anonymous types and dictionaries). The test hosts turn
/// reflection off by default, as the player does, so the code under test can only use its generated contexts.
/// </summary>
public static class TestJson
{
    public static readonly JsonSerializerOptions Options = new() { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
}
