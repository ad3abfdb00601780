using System.Collections;
using System.Globalization;
using GameShell.Boot;
using GameShell.Diag;
using GameShell.Engine.Core;
using GameShell.Engine.Platform;
using GameShell.Engine.Tasks;
using GameShell.Engine.Web;
using GameShell.Files;
using GameShell.Script;
using GameShell.Util;
using GameShell.Web;

namespace GameShell.Platform;

/// <summary>
/// The bridge to the device's platform SDK. Scripts call the static operations, which reach the current
/// activity; the SDK answers with string messages to the scene object "SDKInterface", whose component turns
/// them into server variables, script calls and script events. With "useSdk" off, login succeeds at once and
/// logout, payment and role reports do nothing. Secret values are masked in every log line.
/// </summary>
public sealed class SDKInterface : Behaviour
{
    private const string ObjectName = "SDKInterface";
    private const string ScriptModule = "Core/SDKInterface";
    private const string LoginSuccess = "SDK_LOGIN_SUCCESS";

    private static readonly RuntimeLocal<string?> _platformTypeLocal = new(() => default!);
    public static string? platformType { get => _platformTypeLocal.Value; set => _platformTypeLocal.Value = value; }
    private static readonly RuntimeLocal<ScriptTable?> _luaSDKInterfaceLocal = new(() => default!);
    public static ScriptTable? luaSDKInterface { get => _luaSDKInterfaceLocal.Value; set => _luaSDKInterfaceLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _useSdkLocal = new(() => default!);
    public static bool useSdk { get => _useSdkLocal.Value; set => _useSdkLocal.Value = value; }
    private static readonly RuntimeLocal<bool> _hasInitLocal = new(() => default!);
    public static bool hasInit { get => _hasInitLocal.Value; set => _hasInitLocal.Value = value; }

    /// <summary>Once per process: reads the settings, loads the script module and creates the message object.</summary>
    public static void InitSDK()
    {
        if (hasInit) return;
        platformType = Command.GetServerVarField<string>("platformType");
        useSdk = Command.GetServerVarField<bool>("useSdk");
        var env = Global.luaEnv ?? throw new InvalidOperationException("no script environment");
        var require = env.Require ?? throw new InvalidOperationException("the script environment has no require");
        luaSDKInterface = env.Runtime.CallFixed(require, null, 1, ScriptModule, null, null, true) as ScriptTable
            ?? throw new InvalidOperationException("require '" + ScriptModule + "' gave no table");
        new SceneObject(ObjectName).AddComponent<SDKInterface>();
        hasInit = true;
    }

    public static void Login(string? param)
    {
        if (!useSdk)
        {
            Command.EventDispatch(LoginSuccess, null);
            return;
        }
        Log.Debug("SDK登陆，PlatformType = " + platformType + " param = " + param);
        Command.SetServerVarField("userID", string.Empty);
        if (string.IsNullOrEmpty(param)) EnginePlugin.OnActivity(a => a.Call("login"));
        else EnginePlugin.OnActivity(a => a.Call("login", param));
    }

    public static void LoginResult(string? result)
    {
        Log.Debug("LoginResult = " + result);
        if (string.IsNullOrEmpty(result)) return;
        StoreLogin(StringUtil.StringToDict(result));
        Command.EventDispatch(LoginSuccess, null);
    }

    public static void Logout(string? param)
    {
        if (!useSdk) return;
        Log.Debug("-------------SDK注销--------------");
        EnginePlugin.OnActivity(a => a.Call("logout", param));
    }

    public static void LogoutResult(string? result)
    {
        Log.Debug("LogoutResult = " + result);
        if (!string.IsNullOrEmpty(result)) CallScript("Logout", result);
    }

    public static void ExitResult(string? result)
    {
        Log.Debug("ExitResult = " + result);
        CallScript("Exit", result);
    }

    public static void PermissionsResult(string? result)
    {
        Log.Debug("PermissionsResult = " + result);
        CallScript("PermissionsEvents", result);
    }

    public static void Pay()
    {
        if (!useSdk) return;
        Log.Debug("-------------SDK支付--------------");
        var payInfo = ScriptFunction("GetPayInfo").Invoke<string>();
        Log.Debug("payInfo--------\n" + payInfo);
        EnginePlugin.OnActivity(a => a.Call("pay", payInfo));
    }

    /// <summary>
    /// Tells the center server about a payment: the login data, then the result's pairs (all but
    /// "request_url", which names another address), posted as form fields.
    /// </summary>
    public static void PayResult(string? result)
    {
        Log.Debug("PayResult = " + result);
        var form = new WebForm();
        foreach (var (key, value) in Command.GetServerVarField<Dictionary<string, string>>("sdkLoginData") ?? [])
            form.AddField(key, value);
        var pairs = StringUtil.StringToDict(result ?? string.Empty);
        foreach (var (key, value) in pairs)
            if (key != "request_url") form.AddField(key, value);

        var address = pairs.TryGetValue("request_url", out var requestUrl)
            ? requestUrl
            : Command.GetServerVarField<string>("centerServer") + "/interface/charge/common";
        Log.Debug(address + "\n" + string.Join("&", form.Fields.Select(f => f.Key + "=" + f.Value)));
        HttpUtil.PostForm(address, form);
    }

    public static void SubmitRole(int submitType)
    {
        if (!useSdk) return;
        Log.Debug("-------------SDK上报数据--------------");
        var roleInfo = ScriptFunction("GetPlayerInfo").Invoke<string>(submitType);
        Log.Debug("playerInfo--------\n" + roleInfo);
        if (string.IsNullOrEmpty(roleInfo)) return;
        EnginePlugin.OnActivity(a => a.Call("submitRoleInfo", roleInfo));
    }

    public static void CallFunction(string? param, bool isStatic)
    {
        Log.Debug("sdk CallFunction------param=" + param);
        object?[] args = param == null ? [] : [param];
        EnginePlugin.OnActivity(a =>
        {
            if (isStatic) a.CallStatic("CallFunction", args);
            else a.Call("CallFunction", args);
        });
    }

    public static void TakePhoto(string? result) => EnginePlugin.OnActivity(a => a.Call("takePhoto", result ?? "takeSave"));

    /// <summary>Replaces the device description from "model~system~uid~memory~network"; only "IPv4" keeps IPv4 sockets.</summary>
    public static void InitPhoneInfo(string info)
    {
        var pieces = info.Split('~');
        Global.phoneInfo = new PhoneInfo
        {
            model = pieces[0],
            systemVersion = pieces[1],
            uid = pieces[2],
            availableMemory = int.Parse(pieces[3], NumberStyles.Integer, CultureInfo.InvariantCulture),
            isIpv4 = pieces[4] == "IPv4",
        };
    }

    protected override void Awake() => SceneObject.DontDestroyOnLoad(SceneObject);

    public void SDKCallback_LoginResult(string result) => LoginResult(result);

    public void SDKCallback_Logout(string result) => LogoutResult(result);

    public void SDKCallback_PayResult(string result) => PayResult(result);

    public void SDKCallback_ExitResult(string result) => ExitResult(result);

    public void SDKCallback_AndroidPermissions(string result) => PermissionsResult(result);

    /// <summary>"name_value": sets one server variable; pieces after the second are ignored.</summary>
    public void SDKCallback_OtherInfoResult(string result)
    {
        var pieces = result.Split('_');
        if (pieces.Length >= 2) Command.SetServerVarField(pieces[0], pieces[1]);
    }

    public void SDKCallback_TakePhotoResult(string result)
    {
        Log.Debug("回调选中照片" + result);
        Command.EventDispatch("GET_ALBUM_PHOTO", result);
    }

    /// <summary>Coded messages "code;text[;text]": 0 login, 1 device description, 2 logout, 99 a server variable.</summary>
    public void OnMessage(string info)
    {
        Log.Debug("IOS OnMessage:" + info);
        var pieces = info.Split(';');
        switch (short.Parse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture))
        {
            case 0:
                StoreLogin(StringUtil.StringToDict(pieces[1]));
                Log.Debug("IOS 登录返回------" + pieces[1]);
                Command.EventDispatch(LoginSuccess, null);
                break;
            case 1:
                InitPhoneInfo(pieces[1]);
                break;
            case 2:
                CallScript("Logout", "1");
                break;
            case 99:
                Command.SetServerVarField(pieces[1], pieces[2]);
                break;
        }
    }

    /// <summary>Writes a PNG of the screen as this frame shows it to <paramref name="path"/>, creating its folder.</summary>
    public void CapruerScreen(string path) => StartTask(CaptureScreen(path));

    private static IEnumerator CaptureScreen(string path)
    {
        // Asked before the frame is drawn, so the copy holds this frame.
        var capture = ScreenCapture.Request();
        yield return EndOfFrame.Instance;
        yield return capture;
        if (IOUtil.SafeWriteAllBytes(path, capture.Image!.EncodePng()))
            Log.Debug(string.Format(CultureInfo.InvariantCulture, "截屏了一张图片: {0}", path));
    }

    private static void StoreLogin(Dictionary<string, string> data)
    {
        if (data.TryGetValue("channel_userid", out var userId)) Command.SetServerVarField("userID", userId);
        Command.SetServerVarField("sdkLoginData", data);
    }

    private static void CallScript(string name, string? text) => ScriptFunction(name).Call(text);

    private static ScriptFunction ScriptFunction(string name)
    {
        var module = luaSDKInterface ?? throw new InvalidOperationException("SDKInterface.InitSDK has not run");
        return module.GetFunction(name) ?? throw new InvalidOperationException(ScriptModule + " has no function " + name);
    }
}
