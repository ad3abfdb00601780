namespace GameShell.EndToEnd.Tests;

/// <summary>The classes scripts must reach by name, and those whose subsystems are not part of the shell yet.</summary>
public static class ScriptSurface
{
    public static readonly string[] ShellClasses =
    [
        "Entrance", "Global", "LuaLoader", "LuaExt", "Command", "Log", "LogLevel", "ScreenConsole", "UIManager",
        "SafeAreaUtils", "PanelAdapt", "UIPanel", "UIBase", "PanelRules", "UIButton", "UIButtonEvent", "UIHoldButton",
        "UIRawImage", "RaycastPassButton", "JudgeSlider", "SpriteHolder", "ParticleMask", "ToastManager", "ToastItem",
        "ResourceUtil", "ResourceLocation", "AssetsPathMapping", "ResourcesMapItem", "Manifest", "Util", "ResourceManager",
        "AssetBundleAsyncLoader", "AssetAsyncLoader", "EditorAssetBundleAsyncLoader", "EditorAssetAsyncLoader",
        "ResourceWebRequester", "ResourceAsyncOperation", "ObjectPoolManager", "PoolNode",
        "AudioManager", "EffectManager", "EffectManager.EffectItem", "ObjectUtil", "StreamBuffer", "StreamBufferPool",
        "ByteUtil", "SocketConnection", "Message", "NetManager", "HttpUtil", "HttpUtil.RequestState", "ServerUtil", "RecentLoginData", "SingleAreaData", "SingleZoneData",
        "SingleServerData", "SingleLoginServerData", "LocationUtil", "SDKInterface", "EnginePlugin", "PhoneInfo", "VoiceManager", "RichText", "TimeManager", "TimerObject", "IOUtil",
        "ZipUtil", "StringUtil", "Extensions", "UpdateManager", "UpdateState",
    ];

    public static readonly string[] EngineTypes =
        ["SceneObject", "Node", "RectNode", "Component", "Vector2", "Vector3", "Color", "Rect", "Application", "Clock", "Input", "Screen", "Seconds"];
}
