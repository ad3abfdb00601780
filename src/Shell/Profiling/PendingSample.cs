using GameShell.Script;

namespace GameShell.Profiling;

/// <summary>A sample the timer took: its open zones and binding member; the count hook adds the Lua stack on the main thread.</summary>
internal sealed record PendingSample(long Time, int ZoneChanges, ProfileFrame[] Zones, int[] LuaDepths, MethodGroup? Member);
