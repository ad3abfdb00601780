// Greets, then stays alive until it is told to stop, so that its peak memory can be read from /proc.
Console.WriteLine("hello, world");
Console.Out.Flush();
using var stop = new ManualResetEventSlim();
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
