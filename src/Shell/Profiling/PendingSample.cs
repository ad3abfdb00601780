using GameShell.Script;

namespace GameShell.Profiling;

/// <summary>
/// A sample the timer took: its open zones, where the main thread was (<see cref="ScriptCallProbe.Context"/>) and
/// its binding member; the count hook adds the Lua stack on the main thread.
/// </summary>
internal sealed record PendingSample(long Time, int ZoneChanges, long Context, ProfileFrame[] Zones, int[] LuaDepths, MethodGroup? Member);
