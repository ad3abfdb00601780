/*
 * Replaces the Lua environment in the middle of a test and checks that nothing cached from the old
 * one answers for the new one. The constructor registers modules whose results carry the global
 * envName, which is A at first and B after the switch, so a value tells which environment produced
 * it. Read performs one named way of reaching script data. Other tests carry references over from
 * the old environment, alive or disposed, and expect exceptions.
 */
using GameShell.Boot;
using GameShell.Script;
using LuaBridge = GameShell.Script.Lua;

namespace GameShell.Shell.Tests.Script;

/// <summary>What the call bridge and Command fetched from one environment is never used by the one that replaces it.</summary>
public sealed class EnvironmentSwitchTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public EnvironmentSwitchTests()
    {
        _host.Module("Defines/ServerVar", "return { env = envName }");
        _host.Module("Core/DataCenter", "return { Instance = { env = envName } }");
        _host.Module("Manager/EventManager", "local I = {}; function I:Dispatch(name) dispatchedIn = envName end; return { Instance = I }");
        _host.Module("M", "return { env = envName, list = { envName }, Note = function(self) calledIn = self.env end, Which = function(self) return self.env end, Static = function() return envName end }");
        // Some modules copy envName while they load, so it has to be set before a test first
        // requires them.
        _host.Run("envName = 'A'");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("server var")]
    [InlineData("server var seen by scripts")]
    [InlineData("data center")]
    [InlineData("event dispatch")]
    [InlineData("call")]
    [InlineData("call with result")]
    [InlineData("static call")]
    [InlineData("global value")]
    [InlineData("module value")]
    [InlineData("module array")]
    public void ANewEnvironmentFetchesItsOwnModules(string path)
    {
        // This read fills the caches; without it, getting B after the switch would prove nothing.
        Assert.Equal("A", Read(path));

        _host.ReplaceEnvironment();
        _host.Run("envName = 'B'");

        Assert.Equal("B", Read(path));
    }

    [Fact]
    public void ScriptsOfANewEnvironmentSeeNoModuleFetchedByTheOldOne()
    {
        // Each of these calls makes Command fetch one module, so there is something to drop when
        // the environment changes.
        Command.EventDispatch("E", null);
        Command.GetServerVarField<string>("env");
        Command.GetCenterField<string>("env");

        _host.ReplaceEnvironment();

        Assert.Equal(true, _host.Eval("return Command.EventManager == nil and Command.ServerVar == nil and Command.DataCenter == nil"));
    }

    [Fact]
    public void ATableOfAnotherEnvironmentIsRefused()
    {
        // The old environment is not disposed in this test, so the table is refused for where it
        // belongs and not because it is dead.
        var old = (ScriptTable)_host.Eval("return {}")!;
        _host.ReplaceEnvironment();

        Assert.Throws<ArgumentException>(() => Command.ServerVar = old);
        Assert.Throws<ScriptBindingException>(() => _host.Env.GetGlobalFunction("print")!.Call(old));
        // A call refused while its arguments are being passed must leave the Lua stack empty, or
        // each failure would leave values behind. The bridge call below puts a valid 1 before the
        // foreign table, so the refusal comes at a later argument.
        Assert.Equal(0, _host.Env.State.GetTop());
        Assert.Throws<ScriptBindingException>(() => LuaBridge.Call("M", "Note", 1L, old));
        Assert.Equal(0, _host.Env.State.GetTop());
    }

    [Fact]
    public void AReferenceOfADisposedEnvironmentThrowsInsteadOfReachingItsState()
    {
        var table = (ScriptTable)_host.Eval("return { n = 1 }")!;
        var function = (ScriptFunction)_host.Eval("return function() end")!;
        _host.ReplaceEnvironment(disposeOld: true);

        Assert.Throws<ObjectDisposedException>(() => table.Get<int>("n"));
        Assert.Throws<ObjectDisposedException>(() => function.Call());
        // Disposing a reference after its environment has gone must not throw.
        table.Dispose();
    }

    /// <summary>
    /// Reaches the environment's name by the given path. Dispatch and Call return nothing, so for
    /// those the module notes the name in a global that Eval then reads.
    /// </summary>
    private object? Read(string path)
    {
        switch (path)
        {
            case "server var": return Command.GetServerVarField<string>("env");
            case "server var seen by scripts":
                Command.GetServerVarField<string>("env");
                return _host.Eval("return Command.ServerVar.env");
            case "data center": return Command.GetCenterField<string>("env");
            case "event dispatch":
                Command.EventDispatch("E", null);
                return _host.Eval("return dispatchedIn");
            case "call":
                LuaBridge.Call("M", "Note");
                return _host.Eval("return calledIn");
            case "call with result": return LuaBridge.Call2("M", "Which");
            case "static call": return LuaBridge.CallStatic2("M", "Static");
            case "global value": return LuaBridge.Get<string>("envName");
            case "module value": return LuaBridge.Get<string>("M", "env");
            case "module array": return LuaBridge.GetArray<string>("M", "list")![0];
            default: throw new ArgumentOutOfRangeException(nameof(path));
        }
    }
}
