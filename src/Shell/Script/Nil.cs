namespace GameShell.Script;

/// <summary>The type of an argument slot that a call does not use.</summary>
internal readonly struct Nil;
