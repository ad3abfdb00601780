using GameShell.Script;
using GameShell.UI;
using static GameShell.Profiling.ProfilerNative;
using static GameShell.Script.LuaNative;

namespace GameShell.Profiling;

/// <summary>Takes heap snapshots of an environment from its roots: the panels' script instances, the globals, the loaded modules and the registry (what native code holds).</summary>
public static class HeapSnapshots
{
    private const int GlobalsIndex = 2;

    public static HeapSnapshot Take(LuaEnv env)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // References native code has dropped are let go first (the environment drains them as a chunk runs): a stale
        // one in the registry would show as the path that keeps its object alive.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        env.DoString("return", "heap snapshot");
        var roots = new List<HeapRoot>();
        foreach (var panel in UIManager.Instance._allpanels ?? [])
            if (panel.luaThis is { } instance)
            {
                int reference = instance.Reference;
                roots.Add(new HeapRoot($"panel {panel.SceneObject.Name}", L => lua_rawgeti(L, RegistryIndex, reference)));
            }
        roots.Add(new HeapRoot("_G", L => lua_rawgeti(L, RegistryIndex, GlobalsIndex)));
        roots.Add(new HeapRoot("package.loaded", L => RawField(L, RegistryIndex, "_LOADED"u8)));
        roots.Add(new HeapRoot("registry", L => lua_pushvalue(L, RegistryIndex)));
        using var walker = new HeapWalker(env.State.Handle, env.Runtime);
        return walker.Walk(roots) with { WalkMilliseconds = clock.Elapsed.TotalMilliseconds };
    }
}
