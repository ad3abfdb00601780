/*
 * Checks how native types, values, callbacks and exceptions cross into Lua and back. xUnit builds
 * a new instance for each test case, so each one gets its own ScriptHost, with BindingProbe
 * published to scripts as the global class Probe. A test either runs a chunk through Run, where a
 * failed Lua assert surfaces as a ScriptException, or takes a chunk's result through Eval and
 * compares it natively. Lua integers come back as long and floats as double, so expected values
 * are written in those types.
 */
using GameShell.Boot;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Script;

namespace GameShell.Shell.Tests.Script;

public sealed class BindingTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public BindingTests() => _host.Env.Runtime.SetGlobalClass("Probe", typeof(BindingProbe));

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StaticFieldsOfShellClassesAreReadableAndWritable()
    {
        // The flag is static, so a true left by earlier code would let the next assertion pass
        // without the script's write.
        Global.isReport = false;
        _host.Run("assert(Global.http == 'http://' and Global.isAnd == true); Global.isReport = true");
        Assert.True(Global.isReport);
        // The first read stored a compiled getter in the class's dispatch tables; later reads take it.
        _host.Run("for _ = 1, 2 do assert(Global.http == 'http://' and Global.isReport == true) end");
        // Static state outlives the host, so the flag is put back to false for the tests that
        // follow.
        Global.isReport = false;
    }

    [Fact]
    public void ValueTypesConstructCompareAndComputeLikeNativeCode()
    {
        // Writing v.x must change the script's own vector: (5, 2, 3) + (1, 1, 1) gives (6, 3, 4).
        // The equality line compares two separately built vectors, so it passes by content and not
        // by identity.
        _host.Run("""
            local v = Vector3(1, 2, 3)
            v.x = 5
            local w = v + Vector3(1, 1, 1)
            assert(w.x == 6 and w.y == 3 and w.z == 4)
            assert(Vector3(1, 2, 3) == Vector3(1, 2, 3))
            assert(Vector3.zero.x == 0)
            """);
    }

    /// <summary>
    /// The returned name tells which overload ran. Lua keeps integers and floats apart, so 3 picks
    /// int and 3.5 picks double.
    /// </summary>
    [Theory]
    [InlineData("Probe.Pick(3)", "int")]
    [InlineData("Probe.Pick(3.5)", "double")]
    [InlineData("Probe.Pick('x')", "string")]
    [InlineData("Probe.Pick(Probe())", "probe")]
    public void OverloadsFollowTheScriptValue(string call, string expected) => Assert.Equal(expected, _host.Eval("return " + call));

    [Fact]
    public void InstancesExposeFieldsPropertiesAndMethods()
    {
        // The probe starts at 2, so Bump returns 3. The dot call passes no self, and the error has
        // to tell the script author to use a colon.
        _host.Run("""
            local p = Probe(2)
            p.Label = 'hi'
            assert(p:Bump() == 3 and p.count == 3 and p.Label == 'hi')
            local ok, err = pcall(function() return p.Bump() end)
            assert(not ok and err:find("call it with ':'"), err)
            """);
    }

    [Fact]
    public void BytesCrossAsBinarySafeStrings()
    {
        // The first string is four bytes: a conversion that stops at a zero would keep one of
        // them, and one through UTF-8 would alter byte 255. The raw literal leaves the escapes for
        // Lua to decode.
        _host.Run("""
            local s = Probe.Echo('a\0b\255')
            assert(type(s) == 'string' and #s == 4 and s:byte(2) == 0 and s:byte(4) == 255)
            local body = 'x\0y\1'
            assert(Probe.Copy(body, #body) == body)
            """);
    }

    /// <summary>
    /// An out value comes back as an extra result after the return value, so select(2, ...) skips
    /// the first result and yields 4, the half of 8.
    /// </summary>
    [Theory]
    [InlineData("Probe.Sum({1, 2, 3})", 6L)]
    [InlineData("Probe.SumArray({4, 5})", 9L)]
    [InlineData("Probe.Total({a = 1, b = 2})", 3L)]
    [InlineData("select(2, Probe.TryHalf(8))", 4L)]
    public void TablesBecomeCollectionsAndOutValuesComeBack(string call, long expected) => Assert.Equal(expected, _host.Eval("return " + call));

    /// <summary>
    /// One table alone after the fixed argument is spread as the whole array, but with a further
    /// argument it is an element itself, as in Kinds('k', {}, 1). A nil in the middle keeps its
    /// place, so 'a', nil, 2.5, 7 joins to a--2.5-7.
    /// </summary>
    [Theory]
    [InlineData("Probe.Join('-', 'a', 'b', 3)", "a-b-3")]
    [InlineData("Probe.Join('-', {'a', 'b'})", "a-b")]
    [InlineData("Probe.Join('-')", "")]
    [InlineData("Probe.Join('-', 'a', nil, 2.5, 7)", "a--2.5-7")]
    [InlineData("Probe.Kinds('k')", "k:")]
    [InlineData("Probe.Kinds('k', 1, 'x', Probe())", "k:Int64,String,BindingProbe")]
    [InlineData("Probe.Kinds('k', {}, 1)", "k:ScriptTable,Int64")]
    public void ParamsArraysTakeTrailingArgumentsOrOneSequence(string call, string expected) => Assert.Equal(expected, _host.Eval("return " + call));

    // The values a script passes where native code takes any object, alone and among a params array's values.
    [Theory]
    [InlineData("nil", "null")]
    [InlineData("true", "Boolean")]
    [InlineData("3", "Int64")]
    [InlineData("2.5", "Double")]
    [InlineData("'text'", "String")]
    [InlineData("Probe()", "BindingProbe")]
    [InlineData("Vector3(1, 2, 3)", "Vector3")]
    [InlineData("{}", "ScriptTable")]
    [InlineData("function() end", "ScriptFunction")]
    [InlineData("Probe", "RuntimeType")]
    public void ValuesPassedAsObjectsArriveAsTheirNaturalNativeValue(string value, string kind)
    {
        // Passed alone first, then with a trailing 1, which keeps a table from being taken as the
        // whole params array. For nil the second result is k:null,Int64.
        Assert.Equal(kind, _host.Eval($"return Probe.Kind({value})"));
        Assert.Equal("k:" + kind + ",Int64", _host.Eval($"return Probe.Kinds('k', {value}, 1)"));
    }

    /// <summary>
    /// An explicit nil counts as passed and does not bring back the default: the last case starts
    /// with an empty greeting instead of hello. The fourth argument picks a day by number, so 5
    /// gives Friday and 0 gives Sunday.
    /// </summary>
    [Theory]
    [InlineData("Probe.Greet('ann')", "hello ann x1 Monday -")]
    [InlineData("Probe.Greet('ann', 'hi')", "hi ann x1 Monday -")]
    [InlineData("Probe.Greet('ann', 'hi', 3, 5)", "hi ann x3 Friday -")]
    [InlineData("Probe.Greet('ann', nil, 2, 0, Probe(4))", " ann x2 Sunday 4")]
    public void OptionalParametersLeftOutTakeTheirDefaults(string call, string expected) => Assert.Equal(expected, _host.Eval("return " + call));

    /// <summary>
    /// A native array keeps its zero base in scripts, unlike a Lua sequence: a[0] is x and a[1] is
    /// y, and the count comes from Length.
    /// </summary>
    [Fact]
    public void ObjectArraysReachScriptsIndexedFromZero() =>
        Assert.Equal("x", _host.Eval("local a = Probe.Pair('x', 'y'); assert(a.Length == 2 and a[1] == 'y'); return a[0]"));

    [Fact]
    public void ScriptFunctionsBecomeListedDelegateShapes()
    {
        // Unlisted takes a delegate shape that is absent from the configured list, so passing it a
        // function must fail with a message that names the list to extend.
        _host.Run("""
            assert(Probe.Apply(function(x) return x * 10 end, 4) == 40)
            local seen = {}
            Probe.Each(function(s) seen[#seen + 1] = s end, 'a', 'b')
            assert(#seen == 2 and seen[2] == 'b')
            assert(ResourceWebRequester.CreateCallbackOnly(function(requester, param) end, 'param') ~= nil)
            local ok, err = pcall(Probe.Unlisted, function() return true end)
            assert(not ok and err:find('not in LuaBindingConfig.CallbackShapes'), err)
            """);
    }

    [Fact]
    public void EventsTakeAndDropScriptHandlers()
    {
        // Remove has to find the delegate that Add made for f. If it did not, the second Raise
        // would bring got to 2 + 5 = 7.
        _host.Run("""
            local p, got = Probe(), 0
            local function f(v) got = got + v end
            p.Changed:Add(f)
            p:Raise(2)
            p.Changed:Remove(f)
            p:Raise(5)
            assert(got == 2, got)
            """);
    }

    [Fact]
    public void ExtensionHelpersAreMethodsOfWhatTheyExtend()
    {
        // One child under root makes the expected length 1. The helpers are called with a colon on
        // the extended object, as if it declared them.
        var root = new SceneObject("root");
        new SceneObject("child").Node.SetParent(root.Node);
        _host.Env.SetGlobal("root", root.Node);
        Assert.Equal(1L, _host.Eval("return root:GetChilds().Length"));
        Assert.Equal(2.0, (double)_host.Eval("return Vector3(2, 3, 4):ToVector2().x")!, 3);
    }

    [Fact]
    public void EnumsAreIntegersAndInheritedStaticsWork()
    {
        // An enum member reaches Lua as a plain integer, so the result is a long and not a
        // LogLevel.
        Assert.Equal(1L, _host.Eval("return LogLevel.Debug"));
        Assert.Equal(true, _host.Eval("return ResourceManager.Instance ~= nil"));
    }

    [Fact]
    public void NativeExceptionsReachScriptsWithTheirTypeAndMessage() =>
        Assert.Equal(true, _host.Eval("""
            local ok, err = pcall(function() Probe.Fail('boom') end)
            return not ok and err:find('InvalidOperationException: boom', 1, true) ~= nil and err:find('test"]:1:', 1, true) ~= nil
            """));

    /// <summary>
    /// Reflection wraps what an invoked member throws in a TargetInvocationException. Scripts must
    /// see the inner exception's type and text on each of these paths, without the wrapper.
    /// </summary>
    [Theory]
    [InlineData("return Probe().Broken", "InvalidOperationException: cannot read")]
    [InlineData("Probe().Broken = 'x'", "ArgumentException: cannot write x")]
    [InlineData("return Probe()[3]", "IndexOutOfRangeException: no slot 3")]
    [InlineData("return Probe('refused')", "FormatException: refused")]
    [InlineData("return StreamBuffer(8, false, false).binaryWriter", "InvalidOperationException: The stream buffer can not write!")]
    public void WhatGettersSettersIndexersAndConstructorsThrowReachesScriptsAsItself(string chunk, string expected)
    {
        var error = (string)_host.Eval($"local ok, err = pcall(function() {chunk} end) assert(not ok) return err")!;
        Assert.Contains(expected, error);
        Assert.DoesNotContain("TargetInvocationException", error);
    }

    [Fact]
    public void ScriptErrorsReachNativeCallersWithMessageAndTraceback()
    {
        var e = Assert.Throws<ScriptException>(() => _host.Run("local function inner() error('bad thing') end\ninner()"));
        Assert.Contains("test\"]:1: bad thing", e.Message);
        Assert.Contains("stack traceback:", e.Message);

        // This error crosses two borders: native Apply calls a delegate, the delegate calls Lua,
        // and the failure must come out of Apply as a ScriptException with the 7 in its text.
        _host.Run("function boom(x) error('from callback ' .. x) end");
        var callback = _host.Env.GetGlobalFunction("boom")!;
        var thrown = Assert.Throws<ScriptException>(() => BindingProbe.Apply(DelegateOf(callback), 7));
        Assert.Contains("from callback 7", thrown.Message);
    }

    /// <summary>
    /// A handwritten lambda instead of a delegate converted by the binding, so the test exercises
    /// Invoke itself.
    /// </summary>
    private Func<int, int> DelegateOf(ScriptFunction f) => x => f.Invoke<int>(x);

    /// <summary>
    /// What scripts may assign: fields and properties with a public setter (an init-only one too, since a script
    /// sets up a new object by assigning its members), never a readonly or constant field, a property whose
    /// setter is not public, or an event.
    /// </summary>
    [Theory]
    [InlineData("p", "count", "5", null)]
    [InlineData("p", "Label", "'x'", null)]
    [InlineData("p", "Seed", "5", null)]
    [InlineData("p", "fixedCount", "5", "BindingProbe.fixedCount is read-only")]
    [InlineData("p", "Settled", "5", "BindingProbe.Settled is read-only")]
    [InlineData("p", "Named", "'x'", "BindingProbe.Named is read-only")]
    [InlineData("p", "Changed", "print", "no field or property 'Changed'")]
    [InlineData("Probe", "Created", "5", null)]
    [InlineData("Probe", "Limit", "5", "BindingProbe.Limit is read-only")]
    [InlineData("Probe", "Origin", "5", "BindingProbe.Origin is read-only")]
    public void OnlyWritableMembersCanBeAssigned(string target, string member, string value, string? refusal)
    {
        // With the $$ prefix just the doubled braces are filled in, giving for example p.count =
        // 5. After a successful write the script reads the member back, so a silently ignored
        // assignment fails too; a null result means the value was stored.
        var error = (string?)_host.Eval($$"""
            local p = Probe()
            local ok, err = pcall(function() {{target}}.{{member}} = {{value}} end)
            if ok then assert({{target}}.{{member}} == {{value}}, 'assigned') return nil end
            return err
            """);
        if (refusal == null) Assert.Null(error);
        else Assert.Contains(refusal, error);
    }

    [Fact]
    public void AssignmentsConvertOrFailClearly()
    {
        // A float with a whole value fits an int field, so 2.0 becomes 2. An unknown name must
        // raise an error, where a plain Lua table would just store it.
        _host.Run("""
            local p = Probe()
            p.count = 2.0
            assert(p.count == 2)
            local ok, err = pcall(function() p.count = 'x' end)
            assert(not ok and err:find('string cannot become Int32'), err)
            ok, err = pcall(function() p.nothing = 1 end)
            assert(not ok and err:find("no field or property 'nothing'"), err)
            """);
    }
}
