using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using GameShell.Engine.Java;

namespace GameShell.Player.Dev;

/// <summary>
/// Starts the player again for a development run whose start failed and whose source builds again. The shell's
/// services keep process-wide state that a failed start leaves half made (a Lua state, script callbacks, managers
/// marked initialised), so the game is not booted twice in one process image: the image is replaced (execve) and
/// the game starts from nothing, as in a fresh run, while the process id, the terminal and the output pipes stay.
/// </summary>
internal static partial class SelfRestart
{
    private const string FramesOption = "--frames";

    /// <summary>The player's arguments for the next start: a run limited to N frames goes on with those still to run.</summary>
    public static string[] Arguments(IReadOnlyList<string> arguments, int framesRun)
    {
        var next = arguments.ToArray();
        for (int i = 0; i < next.Length - 1; i++)
            if (next[i] == FramesOption && int.TryParse(next[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var frames))
                next[i + 1] = Math.Max(1, frames - framesRun).ToString(CultureInfo.InvariantCulture);
        return next;
    }

    /// <summary>Runs the player again with these arguments in place of this one; returns (with 1) only when that failed.</summary>
    public static int Exec(IReadOnlyList<string> arguments)
    {
        var command = DesktopAndroidHelper.RestartCommand(arguments);
        Console.Out.Flush();
        Console.Error.Flush();
        if (OperatingSystem.IsWindows())
        {
            // No way to replace a process image there: the new start runs as a child that this one waits for.
            using var child = Process.Start(command)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        var argv = new List<string>(command.ArgumentList.Count + 1) { command.FileName };
        argv.AddRange(command.ArgumentList);
        var environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
            .Select(e => $"{e.Key}={e.Value}").ToArray();
        var path = Marshal.StringToCoTaskMemUTF8(command.FileName);
        var argvPointers = Pointers(argv);
        var environmentPointers = Pointers(environment);
        Execve(path, argvPointers, environmentPointers);
        // Still here: the new image could not be started.
        int errno = Marshal.GetLastPInvokeError();
        Console.Error.WriteLine($"development: cannot restart the player ({command.FileName}): {Marshal.GetPInvokeErrorMessage(errno)}");
        return 1;
    }

    /// <summary>A null-terminated array of UTF-8 strings, as execve takes them; the process image ends or fails right after, so they are never freed.</summary>
    private static IntPtr[] Pointers(IReadOnlyCollection<string> strings)
    {
        var pointers = new IntPtr[strings.Count + 1];
        int i = 0;
        foreach (var s in strings) pointers[i++] = Marshal.StringToCoTaskMemUTF8(s);
        return pointers;
    }

    [LibraryImport("libc", EntryPoint = "execve", SetLastError = true)]
    private static partial int Execve(IntPtr path, IntPtr[] argv, IntPtr[] envp);
}
