using GameShell.Boot;
using GameShell.BundleBuilder;
using GameShell.Engine.Assets;
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.Platform;
using GameShell.Engine.Rendering;
using GameShell.Resources;
using GameShell.Script;
using GameShell.Timers;
using GameShell.UI;

namespace GameShell.EndToEnd.Tests;

/// <summary>
/// The shell's UI in a real window: the UI test game (its root template, two panels bound to their Lua
/// modules, the toast template) built by our builder, two panels and a toast opened, the window read back.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PanelWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private static readonly Color32 ShopRed = new(0xCC, 0x22, 0x22, 255);
    private static readonly Color32 BagGreen = new(0x22, 0xAA, 0x22, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 ToastGrey = new(0x33, 0x33, 0x33, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private readonly string _root = Directory.CreateTempSubdirectory("gameshell-panels-").FullName;
    private readonly string _savedInstall = Application.InstallDirectory;
    private readonly string _savedPersistent = Application.PersistentDirectory;

    public void Dispose()
    {
        Application.InstallDirectory = _savedInstall;
        Application.PersistentDirectory = _savedPersistent;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Two_panels_and_a_toast_draw_in_their_sorting_order()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests run under xvfb-run (./test.sh)");
        var source = Path.Combine(RepoPaths.Root, "tests", "Shell.Tests", "Fixtures", "UI");
        Application.InstallDirectory = Path.Combine(_root, "install");
        Application.PersistentDirectory = Directory.CreateDirectory(Path.Combine(_root, "persistent")).FullName;
        new Builder(new BuildOptions(source, Application.InstallDirectory), TextWriter.Null).Run();

        RgbaImage shot;
        using (var runtime = new EngineRuntime(new SdlBackend(Width, Height, "panels")) { ClearColor = Black })
        using (var env = new LuaEnv())
        {
            ResourceManager.Instance!.Init();
            env.AddLoader(LuaLoader.loader);
            env.Require = env.GetGlobalFunction("require");
            Global.luaEnv = env;
            LuaLoader.Init();
            try
            {
                var ui = UIManager.Instance;
                ui.Init();
                var toasts = TimeManager.Instance!.StartTask(ToastManager.Instance.Init());
                env.DoString("UIManager.Instance:ShowPanel('ShopPanel', nil)");
                RunUntil(runtime, () => ui.GetPanel("ShopPanel") != null && toasts.IsDone);
                env.DoString("UIManager.Instance:ShowPanel('BagPanel', nil)");
                RunUntil(runtime, () => ui.GetPanel("BagPanel") != null);
                ToastManager.Instance.Show("Hello", 0, 30);
                for (int i = 0; i < 15; i++) runtime.Tick(1f / 30);
                Assert.Equal((106, 112), (ui.GetPanel("ShopPanel")!.sortingOrder, ui.GetPanel("BagPanel")!.sortingOrder));

                RgbaImage? captured = null;
                runtime.Backend.RequestCapture(image => captured = image);
                runtime.Tick(1f / 30);
                shot = captured!;
                var toastRect = ((GameShell.Engine.UI.RectNode)ToastManager.toastList[0].image!.Node).WorldBounds();
                // The toast sits above the bag panel: its padding left of the text is the toast's grey.
                Assert.Equal(ToastGrey, At(shot, toastRect.xMin + 2, toastRect.center.y));
                Assert.InRange(toastRect.center.y, 170, 210);
            }
            finally
            {
                UIManager.Instance.Dispose();
                ToastManager.TOAST_SKIN = null;
                ToastManager.toastList.Clear();
                runtime.Shutdown();
                Global.luaEnv = null;
                LuaLoader.Destory();
            }
        }
        foreach (var bundle in Bundle.AllLoaded) bundle.Unload(true);

        // Shop panel: 400 x 300 centred at (490, 410), its white icon in the top-left corner; bag panel: centred at (790, 310).
        Assert.Equal(ShopRed, At(shot, 350, 300));
        Assert.Equal(White, At(shot, 310, 540));
        Assert.Equal(BagGreen, At(shot, 950, 200));
        // Where they overlap the later panel, with the higher order, is on top.
        Assert.Equal(BagGreen, At(shot, 640, 400));
        Assert.Equal(Black, At(shot, 100, 100));
    }

    private static void RunUntil(EngineRuntime runtime, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the panels did not load in time");
            runtime.Tick(1f / 30);
            Thread.Yield();
        }
    }

    /// <summary>A pixel by screen coordinates with the origin at the bottom left.</summary>
    private static Color32 At(RgbaImage image, float x, float y) => image.GetPixel((int)x, image.Height - 1 - (int)y);
}
