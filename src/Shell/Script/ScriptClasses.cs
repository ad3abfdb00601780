using GameShell.Boot;
using GameShell.Diag;
using GameShell.Files;
using GameShell.Net;
using GameShell.Platform;
using GameShell.Profiling;
using GameShell.Resources;
using GameShell.Scene;
using GameShell.Timers;
using GameShell.UI;
using GameShell.Update;
using GameShell.Util;
using GameShell.Web;

namespace GameShell.Script;

/// <summary>
/// The shell's own classes that scripts reach as globals under their names (nested classes through their
/// parent, as in <c>HttpUtil.RequestState</c>), and the shell's own callback types that script functions may
/// become. A subsystem adds its classes here, one line each.
/// </summary>
public static class ScriptClasses
{
    public static readonly List<Type> All =
    [
        typeof(Entrance), typeof(Global), typeof(LuaLoader), typeof(LuaExt), typeof(Command),
        typeof(Log), typeof(LogLevel), typeof(ScreenConsole),
        typeof(ResourceUtil), typeof(ResourceLocation), typeof(AssetsPathMapping), typeof(ResourcesMapItem), typeof(Manifest),
        typeof(Resources.Util), typeof(ResourceManager), typeof(AssetBundleAsyncLoader), typeof(AssetAsyncLoader),
        typeof(EditorAssetBundleAsyncLoader), typeof(EditorAssetAsyncLoader), typeof(ResourceWebRequester), typeof(ResourceAsyncOperation),
        typeof(StreamBuffer), typeof(StreamBufferPool), typeof(ByteUtil), typeof(SocketConnection), typeof(Message), typeof(NetManager),
        typeof(GameShell.RichText.RichText),
        typeof(UIManager), typeof(SafeAreaUtils), typeof(PanelAdapt), typeof(UIBase), typeof(UIPanel), typeof(PanelRules),
        typeof(UIButton), typeof(UIButtonEvent), typeof(UIHoldButton), typeof(UIRawImage), typeof(RaycastPassButton), typeof(JudgeSlider),
        typeof(SpriteHolder), typeof(ParticleMask), typeof(ToastManager), typeof(ToastItem),
        typeof(TimeManager), typeof(TimerObject),
        typeof(ObjectPoolManager), typeof(PoolNode), typeof(ObjectUtil), typeof(AudioManager), typeof(EffectManager),
        typeof(IOUtil), typeof(ZipUtil),
        typeof(StringUtil), typeof(Extensions),
        typeof(IconLoader), typeof(PanelDownloader),
        typeof(HttpUtil), typeof(HttpUtil.RequestState),
        typeof(ServerUtil), typeof(RecentLoginData), typeof(SingleAreaData), typeof(SingleZoneData), typeof(SingleServerData), typeof(SingleLoginServerData),
        typeof(LocationUtil),
        typeof(SDKInterface),
        typeof(EnginePlugin), typeof(PhoneInfo),
        typeof(VoiceManager),
        typeof(UpdateManager), typeof(UpdateState),
        typeof(Profiler),
    ];

    /// <summary>Every type scripts reach as a global under its own name: these classes and the callable engine types.</summary>
    public static IEnumerable<Type> Globals =>
        All.Concat(LuaBindingConfig.CallableTypes).Where(t => !t.IsGenericType && !t.IsNested).Distinct();

    public static readonly List<Type> Callbacks =
    [
        typeof(CallBack), typeof(LuaParser), typeof(LogCallback), typeof(UIButtonEventListener), typeof(RaycastPassCallback), typeof(GameShell.RichText.StringCallback),
        typeof(Action<bool, HttpUtil.RequestState>),
        typeof(Action<UpdateState, string>), typeof(Action<long, long>),
    ];
}
