using GameShell.Diag;
using GameShell.Engine.Platform;

namespace GameShell.Shell.Tests.Diag;

public sealed class ConsoleTextTests
{
    public static TheoryData<string, LogKind, string> Lines => new()
    {
        // An error of Log.Error: the level once, and neither the mark nor the C# location line (masked or not).
        { "[ERROR] build failed:\nLua/A.lua:3: '}' expected\n/src/Player/Dev/DevSession.cs:179\tGameShell.Player.Dev.DevSession:Void ShowFailure()", LogKind.Error, "[Error] build failed:\nLua/A.lua:3: '}' expected" },
        { "[ERROR] reload failed\n/src/Player/Dev/DevSession.cs:***", LogKind.Error, "[Error] reload failed" },
        { "[ERROR] one line only", LogKind.Error, "[Error] one line only" },
        // A script error raised through the engine is an error of the script, without its exception type.
        { "ScriptException: Game/A:1: boom\nstack traceback:\n\t[C]: in function 'error'", LogKind.Exception, "[Error] Game/A:1: boom\nstack traceback:\n\t[C]: in function 'error'" },
        // A fault of the shell keeps what it says, its stack included.
        { "NullReferenceException: Object reference not set\n   at GameShell.X.Y()", LogKind.Exception, "[Exception] NullReferenceException: Object reference not set\n   at GameShell.X.Y()" },
        { "[Update] update failed: answered 404", LogKind.Error, "[Error] [Update] update failed: answered 404" },
        { "starter: HelloPanel shown", LogKind.Info, "[Info] starter: HelloPanel shown" },
    };

    [Theory, MemberData(nameof(Lines))]
    public void AnEntryShowsItsLevelOnceAndNoPlaceInTheShellsCode(string message, LogKind kind, string shown) =>
        Assert.Equal(shown, ConsoleText.Line(message, kind));
}
