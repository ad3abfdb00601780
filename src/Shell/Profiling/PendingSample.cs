using GameShell.Script;

namespace GameShell.Profiling;

/// <summary>A sample the timer took while a script call was open: its Lua part is added by the count hook on the main thread.</summary>
internal sealed record PendingSample(long Time, ProfileFrame[] Zones, IntPtr InnerScript, MethodGroup? Member);
