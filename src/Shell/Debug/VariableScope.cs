namespace GameShell.Debug;

/// <summary>What a variables reference of a stop stands for.</summary>
internal abstract record VariableScope
{
    /// <summary>The active locals of a frame.</summary>
    public sealed record Locals(int Level) : VariableScope;

    /// <summary>The upvalues of a frame's function.</summary>
    public sealed record Upvalues(int Level) : VariableScope;

    /// <summary>A table or userdata, held in the registry while the game is stopped.</summary>
    public sealed record LuaValue(int Reference) : VariableScope;

    /// <summary>The fields and properties (or items) of a native object behind a userdata.</summary>
    public sealed record Native(object Value) : VariableScope;
}
