namespace GameShell.Script;

/// <summary>The game modules that <see cref="Command"/> has fetched from one environment, owned by it.</summary>
internal sealed class CommandRefs
{
    public ScriptTable? EventManager;
    public ScriptTable? eventInstance;
    public ScriptFunction? dispatch;
    public ScriptTable? ServerVar;
    public ScriptTable? DataCenter;
    public ScriptTable? centerInstance;
}
