namespace GameShell.Engine.Core;

/// <summary>Marks a public field that Instantiate does not copy and templates do not set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }
