/*
 * Exercises the static Lua bridge and Command, through which native code calls module functions
 * and reads script values by name. The constructor registers M, a module with a counter, lists and
 * functions, and Nothing, which yields nil. The bridge caches what it finds, so several tests
 * change the script side after a first access and check whether the old or the new value comes
 * back. Failed lookups are logged, where _host.Errors collects them, and are not thrown.
 */
using GameShell.Script;
using LuaBridge = GameShell.Script.Lua;

namespace GameShell.Shell.Tests.Script;

public sealed class LuaBridgeTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public LuaBridgeTests()
    {
        _host.Module("M", "loads = (loads or 0) + 1; local M = { n = 0, list = { 'a', 'b', 'c' }, empty = {} }; function M.Add(self, x) self.n = self.n + (x or 1); return self.n end; function M.Twice(x) return x * 2 end; function M.Keep(self, x) kept[#kept + 1] = (math.type(x) or type(x)) .. ':' .. tostring(x) end; return M");
        _host.Module("Nothing", "return nil");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void CallsPassTheModuleOnlyToTheSelfVariantsAndReturnFirstResults()
    {
        // n goes from 0 to 2, then to 5. Twice takes no self, so if the module were passed as
        // well, x would be a table and the multiplication would fail.
        LuaBridge.Call("M", "Add", 2L);
        Assert.Equal(5L, LuaBridge.Call2("M", "Add", 3L));
        Assert.Equal(8L, LuaBridge.CallStatic2("M", "Twice", 4L));
        Assert.Equal(1L, _host.Eval("return loads"));
    }

    [Fact]
    public void TypedArgumentsArriveAsTheirScriptTypesWithoutAllocating()
    {
        // A static local function can capture nothing, so calling it adds no closure to the
        // allocations measured below.
        static void Calls()
        {
            LuaBridge.Call("M", "Keep", 1L);
            LuaBridge.Call("M", "Keep", 2);
            LuaBridge.Call("M", "Keep", 0.5);
            LuaBridge.Call("M", "Keep", 0.25f);
            LuaBridge.Call("M", "Keep", true);
            LuaBridge.Call("M", "Keep", "text");
        }
        _host.Run("kept = {}");
        Calls();
        Assert.Equal("integer:1 integer:2 float:0.5 float:0.25 boolean:true string:text", _host.Eval("return table.concat(kept, ' ')"));

        // The first run has already resolved and cached Keep, so one-time costs fall outside the
        // measurement. The counter covers the current thread, so tests running in parallel do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Calls();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void AModuleThatYieldsNothingIsNotFoundOnEveryCallAndNeverCached()
    {
        LuaBridge.Call("Nothing", "F");
        LuaBridge.Call("Nothing", "F");
        Assert.Equal(2, _host.Errors.Count(e => e.Contains("Not Found : Nothing")));
        // With a table in package.loaded, require returns it, and the next call finds F. A cached
        // miss would leave called unset.
        _host.Run("package.loaded.Nothing = { F = function(self) called = true end }");
        LuaBridge.Call("Nothing", "F");
        Assert.Equal(true, _host.Eval("return called"));
    }

    [Fact]
    public void AMissingFunctionIsNotFoundWithItsName()
    {
        Assert.Null(LuaBridge.Call2("M", "Nope"));
        Assert.Contains(_host.Errors, e => e.Contains("Not Found : M - Nope"));
    }

    [Fact]
    public void FourArgumentsCallNothingAndLogNothing()
    {
        // The call with four arguments is a silent no-op: n stays 0 and no error is logged.
        LuaBridge.Call("M", "Add", 1L, 2L, 3L, 4L);
        Assert.Equal(0L, _host.Eval("return package.loaded.M.n"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TheFirstCallFixesTheFunction()
    {
        // This call caches the function, so the replacement below goes unnoticed and 3 still gives
        // 6 instead of -1.
        LuaBridge.CallStatic2("M", "Twice", 1L);
        _host.Run("package.loaded.M.Twice = function(x) return -1 end");
        Assert.Equal(6L, LuaBridge.CallStatic2("M", "Twice", 3L));
    }

    [Fact]
    public void KeysAreConcatenationsOfModuleAndName()
    {
        // Both pairs join to the same key, ABC, so the second call gets the function cached by the
        // first and answers A.BC. Code that picks module and function names has to allow for this.
        _host.Module("A", "return { BC = function() return 'A.BC' end }");
        _host.Module("AB", "return { C = function() return 'AB.C' end }");
        Assert.Equal("A.BC", LuaBridge.CallStatic2("A", "BC"));
        Assert.Equal("A.BC", LuaBridge.CallStatic2("AB", "C"));
    }

    [Fact]
    public void GetCachesValuesButNotNil()
    {
        // A nil result is not cached, so the value defined afterwards is found. The cached 1 of
        // number, in contrast, hides the change to 2 until forceNew reads it again.
        Assert.Null(LuaBridge.Get<string>("later"));
        _host.Run("later = 'now'; number = 1");
        Assert.Equal("now", LuaBridge.Get<string>("later"));
        Assert.Equal(1, LuaBridge.Get<int>("number"));
        _host.Run("number = 2");
        Assert.Equal(1, LuaBridge.Get<int>("number"));
        Assert.Equal(2, LuaBridge.Get<int>("number", forceNew: true));
        Assert.Equal(0L, LuaBridge.Get<long>("M", "n"));
    }

    [Fact]
    public void GetArrayKeepsSequenceOrder()
    {
        Assert.Equal(new string?[] { "a", "b", "c" }, LuaBridge.GetArray<string>("M", "list")!.AsEnumerable());
        Assert.Empty(LuaBridge.GetArray<string>("M", "empty")!);
        // Repeated reads share one array, so a caller that changes it changes what the next caller
        // sees; forceNew builds another.
        Assert.Same(LuaBridge.GetArray<string>("M", "list"), LuaBridge.GetArray<string>("M", "list"));
        Assert.NotSame(LuaBridge.GetArray<string>("M", "list"), LuaBridge.GetArray<string>("M", "list", forceNew: true));
    }

    [Fact]
    public void EventDispatchRequiresItsModuleOnce()
    {
        _host.Module("Manager/EventManager", "required = (required or 0) + 1; local I = { seen = {} }; function I:Dispatch(name, arg) self.seen[#self.seen + 1] = name .. ':' .. tostring(arg) end; return { Instance = I }");
        // A null argument reaches the script as nil, and both events go to the same Instance,
        // whose module ran once.
        Command.EventDispatch("SDK_LOGIN_SUCCESS", null);
        Command.EventDispatch("GET_ALBUM_PHOTO", "photo");
        Assert.Equal(1L, _host.Eval("return required"));
        Assert.Equal("SDK_LOGIN_SUCCESS:nil GET_ALBUM_PHOTO:photo", _host.Eval("local s = package.loaded['Manager/EventManager'].Instance.seen; return s[1] .. ' ' .. s[2]"));
    }

    [Fact]
    public void ResetServerVarRequiresTheModuleAgain()
    {
        _host.Module("Defines/ServerVar", "svloads = (svloads or 0) + 1; return { userID = 'u' .. svloads }");
        Assert.Equal("u1", Command.GetServerVarField<string>("userID"));
        Command.SetServerVarField("useSdk", true);
        Assert.True(Command.GetServerVarField<bool>("useSdk"));
        Command.ResetServerVar();
        // ResetServerVar makes Command require the module again, but require would answer from
        // package.loaded. Clearing that entry makes the chunk run a second time, which turns u1
        // into u2.
        _host.Run("package.loaded['Defines/ServerVar'] = nil");
        Assert.Equal("u2", Command.GetServerVarField<string>("userID"));
    }

    /// <summary>
    /// Null and empty text give an empty string for these ranges, where string.Substring would
    /// throw. The start counts from zero, so 1 and 3 take bcd from abcdef.
    /// </summary>
    [Theory]
    [InlineData(null, 3, 9, "")]
    [InlineData("", 1, 1, "")]
    [InlineData("abcdef", 1, 3, "bcd")]
    public void SubstringOfAnEmptyTextIsEmpty(string? text, int start, int length, string expected) =>
        Assert.Equal(expected, Command.Substring(text, start, length));
}
