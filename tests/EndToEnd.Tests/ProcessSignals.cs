using System.Runtime.InteropServices;

namespace GameShell.EndToEnd.Tests;

/// <summary>Asks a child process to end the way a desktop session or a service manager does.</summary>
public static class ProcessSignals
{
    private const int SigTerm = 15;

    public static void Terminate(int pid)
    {
        if (kill(pid, SigTerm) != 0 && Marshal.GetLastPInvokeError() is var errno && errno != 3) // ESRCH: already gone
            throw new InvalidOperationException($"kill({pid}, SIGTERM) failed with errno {errno}");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
