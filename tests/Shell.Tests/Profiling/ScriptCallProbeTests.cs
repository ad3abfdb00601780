using GameShell.Script;

namespace GameShell.Shell.Tests.Profiling;

/// <summary>What a sampling thread reads of the main thread's place as native code and Lua call each other.</summary>
public sealed class ScriptCallProbeTests : IDisposable
{
    private static readonly MethodGroup Show = new(typeof(string), "Trim", [typeof(string).GetMethod("Trim", Type.EmptyTypes)!], true);
    private static readonly MethodGroup Load = new(typeof(string), "ToUpper", [typeof(string).GetMethod("ToUpper", Type.EmptyTypes)!], true);

    public void Dispose() => ScriptCallProbe.Unwatch();

    [Fact]
    public void Nested_calls_into_Lua_and_members_read_as_the_innermost_and_give_back_the_place_around_them()
    {
        ScriptCallProbe.Watch(insideLua: false);
        Assert.Equal((0L, (MethodGroup?)null), ScriptCallProbe.Read());

        // A timer's callback runs; it calls a member, which calls back into Lua, which calls another member.
        long outside = ScriptCallProbe.EnteringLua();
        var callback = ScriptCallProbe.Read();
        var aroundShow = ScriptCallProbe.CallingMember(Show);
        var inShow = ScriptCallProbe.Read();
        long inShowPlace = ScriptCallProbe.EnteringLua();
        var nested = ScriptCallProbe.Read();
        var aroundLoad = ScriptCallProbe.CallingMember(Load);
        var inLoad = ScriptCallProbe.Read();
        ScriptCallProbe.MemberReturned(aroundLoad);
        var nestedAgain = ScriptCallProbe.Read();
        ScriptCallProbe.LeftLua(inShowPlace);
        var inShowAgain = ScriptCallProbe.Read();
        ScriptCallProbe.MemberReturned(aroundShow);
        var callbackAgain = ScriptCallProbe.Read();
        ScriptCallProbe.LeftLua(outside);

        Assert.Equal(0, outside);
        Assert.True(callback.Context > 0 && callback.Context % 2 == 0);
        Assert.Null(callback.Member);
        Assert.Equal((callback.Context | 1, Show), inShow);
        Assert.Equal(inShow.Context, inShowPlace);
        // Lua a member called back is a call of its own, in no member until it calls one.
        Assert.True(nested.Context % 2 == 0 && nested.Context != callback.Context);
        Assert.Null(nested.Member);
        Assert.Equal((nested.Context | 1, Load), inLoad);
        Assert.Equal((nested.Context, (MethodGroup?)null), nestedAgain);
        Assert.Equal(inShow, inShowAgain);
        Assert.Equal(callback, callbackAgain);
        Assert.Equal((0L, (MethodGroup?)null), ScriptCallProbe.Read());

        // The next call into Lua is told apart from the one before.
        long next = ScriptCallProbe.EnteringLua();
        Assert.NotEqual(callback.Context, ScriptCallProbe.Context);
        Assert.NotEqual(nested.Context, ScriptCallProbe.Context);
        ScriptCallProbe.LeftLua(next);
    }
}
