namespace GameShell.Platform;

/// <summary>The entry points of the iOS SDK bridge, in its three parallel sets. On this platform none of them does anything.</summary>
public static class IOSInterface
{
    public static void Init() { }

    public static void Login(string param) { }
    public static void LoginOut() { }
    public static void LoginOutWithoutRelogin() { }
    public static void Exit() { }
    public static void Pay(string payInfo) { }
    public static void UpdatePlayerInfo(string info) { }
    public static void GoAppStore() { }
    public static void CallFunction(string param) { }

    public static void GameLgn(string param) { }
    public static void GameLgt() { }
    public static void GameLgt2() { }
    public static void GameExt() { }
    public static void GameP(string payInfo) { }
    public static void GameSubmit(string info) { }
    public static void GameGoAS() { }
    public static void GameCF(string param) { }

    public static void TWLogin(string param) { }
    public static void TWLogout() { }
    public static void TWLogout2() { }
    public static void TWExit() { }
    public static void TWP(string payInfo) { }
    public static void TWSubmitInfo(string info) { }
    public static void TWGoApSt() { }
    public static void TWCallFunc(string param) { }
}
