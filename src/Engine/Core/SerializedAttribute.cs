namespace GameShell.Engine.Core;

/// <summary>Marks a non-public field that Instantiate copies and templates may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }
