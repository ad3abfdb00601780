using System.Runtime.InteropServices;

namespace GameShell.EndToEnd.Tests;

/// <summary>Asks a child process to end the way a desktop session or a service manager does, or holds it still as a starved machine would.</summary>
public static class ProcessSignals
{
    private const int SigTerm = 15, SigCont = 18, SigStop = 19;

    public static void Terminate(int pid) => Send(pid, SigTerm, "SIGTERM");

    /// <summary>Stops the process until <see cref="Resume"/>: it runs no frame meanwhile.</summary>
    public static void Pause(int pid) => Send(pid, SigStop, "SIGSTOP");

    public static void Resume(int pid) => Send(pid, SigCont, "SIGCONT");

    private static void Send(int pid, int signal, string name)
    {
        if (kill(pid, signal) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != 3) // ESRCH: already gone
            throw new InvalidOperationException($"kill({pid}, {name}) failed with errno {errno}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
