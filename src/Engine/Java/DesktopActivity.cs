using System.Text;
using GameShell.Engine.Core;

namespace GameShell.Engine.Java;

/// <summary>
/// The desktop stand-in of the game's Android activity. It behaves like a platform SDK that always
/// succeeds: each request is answered in the next frame by a message to the scene object
/// <see cref="SdkObjectName"/>, in the SDK's text format of key=value lines.
/// </summary>
public static class DesktopActivity
{
    public const string ClassName = "com.quillmoor.game.GameActivity";
    /// <summary>The scene object that receives the SDK's answers.</summary>
    public const string SdkObjectName = "SDKInterface";
    /// <summary>The environment setting that names the desktop account.</summary>
    public const string AccountVariable = "GAMESHELL_DESKTOP_ACCOUNT";

    // Process-wide, so order ids stay unique among the sessions of one process.
    private static int _orders;
    private static readonly RuntimeLocal<string> _account = new(DefaultAccount);

    /// <summary>The account a desktop login of the running session reports: the setting, else the user name of the OS.</summary>
    public static string Account { get => _account.Value; set => _account.Value = value; }

    internal static JavaClassDefinition Definition { get; } = new JavaClassDefinition(ClassName)
        .Instance("login", typeof(void), [], _ => Login(Account))
        .Instance("login", typeof(void), [typeof(string)], a => Login(AccountOf((string?)a[0])))
        .Instance("logout", typeof(void), [typeof(string)], _ => Answer("SDKCallback_Logout", "1"))
        .Instance("switchAccount", typeof(void), [], _ => Answer("SDKCallback_Logout", "1"))
        .Instance("pay", typeof(void), [typeof(string)], a => Pay((string?)a[0]))
        .Instance("submitRoleInfo", typeof(void), [typeof(string)], a => Note($"role info: {a[0]}"))
        .Instance("CallFunction", typeof(void), [], _ => Note("CallFunction"))
        .Instance("CallFunction", typeof(void), [typeof(string)], a => Note($"CallFunction: {a[0]}"))
        .Static("CallFunction", typeof(void), [], _ => Note("static CallFunction"))
        .Static("CallFunction", typeof(void), [typeof(string)], a => Note($"static CallFunction: {a[0]}"))
        // A desktop has no camera: the photo request ends as if the user picked nothing.
        .Instance("takePhoto", typeof(void), [typeof(string)], _ => Answer("SDKCallback_TakePhotoResult", ""))
        .Instance("requestPermission", typeof(void), [typeof(int)], a => Answer("SDKCallback_AndroidPermissions", $"permission={a[0]}\ngranted=1"))
        .Instance("hasPermission", typeof(bool), [typeof(int)], _ => true)
        .Instance("hasNotchInScreen", typeof(bool), [], _ => false)
        .Instance("getNotchPixelHeight", typeof(int), [], _ => 0);

    private static string DefaultAccount()
    {
        var configured = Environment.GetEnvironmentVariable(AccountVariable);
        return string.IsNullOrWhiteSpace(configured) ? Environment.UserName : configured.Trim();
    }

    /// <summary>A login parameter "account=NAME" stands for the name a user types into an SDK's own login dialog.</summary>
    private static string AccountOf(string? param)
    {
        foreach (var line in (param ?? "").Split('\n', '&'))
        {
            var eq = line.IndexOf('=');
            if (eq > 0 && line[..eq].Trim() == "account" && line[(eq + 1)..].Trim() is { Length: > 0 } name) return name;
        }
        return Account;
    }

    private static object? Login(string account)
    {
        // A fresh session token per login, like an SDK's; it is only handed to the game, never kept. A random GUID
        // comes from the system's secure source directly; the cryptography library would load OpenSSL into every
        // client for these 16 bytes (some 6 MB resident).
        var token = Guid.NewGuid().ToString("N");
        return Answer("SDKCallback_LoginResult", $"channel_userid={account}\ntoken={token}");
    }

    /// <summary>Every payment succeeds with a new order id; the pay text's own lines come back with it.</summary>
    private static object? Pay(string? payText)
    {
        var order = $"D{DateTime.UtcNow:yyyyMMddHHmmss}{Interlocked.Increment(ref _orders):D4}";
        var result = new StringBuilder($"order_id={order}\npay_result=success");
        foreach (var line in (payText ?? "").Replace("\r\n", "\n").Split('\n'))
            if (line.Contains('=')) result.Append('\n').Append(line.Trim());
        return Answer("SDKCallback_PayResult", result.ToString());
    }

    private static object? Note(string what)
    {
        EngineLog.Info($"desktop SDK: {what}");
        return null;
    }

    private static object? Answer(string message, string text)
    {
        var runtime = EngineRuntime.Current;
        runtime.Post(() => runtime.SendMessage(SdkObjectName, message, text));
        return null;
    }
}
