using GameShell.Script;
using GameShell.ScriptApi;

namespace GameShell.Shell.Tests.ScriptApi;

/// <summary>The script API written for script authors, read back by the real Lua interpreter.</summary>
public sealed class LuaApiWriterTests(LuaApiWriterTests.WrittenApi api) : IClassFixture<LuaApiWriterTests.WrittenApi>, IDisposable
{
    /// <summary>The API written once for the tests of this class.</summary>
    public sealed class WrittenApi : IDisposable
    {
        public string Directory { get; } = System.IO.Directory.CreateTempSubdirectory("gs-lua-api-").FullName;

        public WrittenApi() => LuaApiWriter.Write(Directory);

        public void Dispose() => System.IO.Directory.Delete(Directory, true);
    }

    private readonly LuaEnv _lua = new();

    public void Dispose() => _lua.Dispose();

    private string Library => Path.Combine(api.Directory, LuaApiWriter.LibraryFolder);

    private string Read(string file) => File.ReadAllText(Path.Combine(Library, file));

    [Fact]
    public void Every_class_global_has_a_definition_file_that_is_lua_the_interpreter_loads()
    {
        var files = Directory.GetFiles(Library, "*.lua");
        foreach (var file in files)
        {
            _lua.SetGlobal("source", File.ReadAllText(file));
            var error = _lua.DoString("local f, err = load(source, '=" + Path.GetFileName(file) + "'); return err")[0];
            Assert.True(error == null, $"{Path.GetFileName(file)}: {error}");
        }
        var missing = ScriptClasses.Globals.Where(t => !File.Exists(Path.Combine(Library, t.Name + ".lua"))).Select(t => t.Name).ToList();
        Assert.True(missing.Count == 0, "no definition for " + string.Join(", ", missing));
    }

    public static TheoryData<string, string> Definitions => new()
    {
        // a singleton's instance and a method with its parameters and nullable result
        { "UIManager.lua", "---@field Instance UIManager\n" },
        // a singleton's Instance is its class, not an optional value to check before every call
        { "TimeManager.lua", "---@field Instance TimeManager\n" },
        { "UIManager.lua", "---@param panelName string\n---@param parameter any\n---@return UIPanel?\nfunction UIManager:ShowPanel(panelName, parameter) end\n" },
        // callbacks as function types, static methods with '.'
        { "HttpUtil.lua", "---@param action fun(arg1: boolean, arg2: string, arg3: string)|nil\nfunction HttpUtil.Get(url, action) end\n" },
        { "RichText.lua", "---@field onLinkClick fun(param: string, instanceID: integer)|nil\n" },
        // trailing arguments that fill a params array
        { "TimeManager.lua", "---@param ... any\n---@return integer\nfunction TimeManager:AddDelay(key, duration, callback, loop, ...) end\n" },
        // an out parameter comes back as a further result
        { "Font.lua", "---@return boolean\n---@return GlyphInfo\n" },
        // an extension helper is a method of the object it extends
        { "SceneObject.lua", "function SceneObject:GetOrAddComponent(type) end\n" },
        // constructors make the class callable; enums list their values; nested classes are named through their parent
        { "Vector2.lua", "---@overload fun(x: number, y: number): Vector2\nVector2 = {}\n" },
        { "LogLevel.lua", "---@enum LogLevel\nLogLevel = {\n" },
        { "HttpUtil.RequestState.lua", "---@class HttpUtil.RequestState\n" },
        { "HttpUtil.lua", "---@field RequestState HttpUtil.RequestState\n" },
        // a documented base class carries what it declares
        { "UIPanel.lua", "---@class UIPanel: UIBase\n" },
        { "Image.lua", "---@class Image: Graphic\n" },
    };

    [Theory]
    [MemberData(nameof(Definitions))]
    public void Definitions_describe_members_as_scripts_call_them(string file, string expected) => Assert.Contains(expected, Read(file));

    [Fact]
    public void The_luacheck_configuration_names_the_globals_and_lets_scripts_set_only_what_the_binding_sets()
    {
        _lua.SetGlobal("source", File.ReadAllText(Path.Combine(api.Directory, LuaApiWriter.LuacheckFile)));
        var seen = _lua.DoString("""
            local config = {}
            assert(load(source, "=.luacheckrc", "t", config))()
            local g = config.read_globals
            return config.std, config.allow_defined_top,
                g.RichText.fields.m_Font.read_only,                        -- a static field scripts set
                g.UIManager.fields.Instance.read_only,                     -- a property without a setter
                g.NetManager.fields.Instance.fields.onNetClose.read_only,  -- a field of the object it holds
                g.HttpUtil.fields.RequestState ~= nil, g.Vector2 ~= nil, g.Log.fields.Error ~= nil
            """);

        Assert.Equal(["lua54", true, false, null, false, true, true, true], seen);
    }

    public static TheoryData<string, string?> Lints => new()
    {
        { "UIManager.Instance:ShowPanle('HelloPanel', nil)", "accessing undefined field 'Instance.ShowPanle' of global 'UIManager'" },
        { "print(ResourceManager.Instance.manifst)", "accessing undefined field 'Instance.manifst' of global 'ResourceManager'" },
        { "UIManager.Instance:ShowPanel('HelloPanel', nil)", null },
        { "TimeManager.Instance:AddDelay('k', 1, function() end, 0)", null },
        { "print(UIManager.Instance.root:Find('Block'))", null },
        { "NetManager.Instance.onNetClose = function() end", null },
    };

    /// <summary>luacheck itself, run on a script against the written configuration.</summary>
    [Theory]
    [MemberData(nameof(Lints))]
    public void Luacheck_warns_of_a_misspelt_member_of_a_singletons_instance(string script, string? warning)
    {
        var file = Path.Combine(api.Directory, "probe.lua");
        File.WriteAllText(file, script + "\n");
        var psi = new System.Diagnostics.ProcessStartInfo("luacheck") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])["--no-color", "--codes", "--config", Path.Combine(api.Directory, LuaApiWriter.LuacheckFile), file]) psi.ArgumentList.Add(a);
        using var run = System.Diagnostics.Process.Start(psi)!;
        var output = run.StandardOutput.ReadToEnd() + run.StandardError.ReadToEnd();
        run.WaitForExit();
        if (warning == null) Assert.True(run.ExitCode == 0, output);
        else Assert.Contains(warning, output);
    }

    [Fact]
    public void Writing_again_replaces_its_own_files_and_keeps_the_authors()
    {
        var dir = Directory.CreateTempSubdirectory("gs-lua-api-").FullName;
        try
        {
            var library = Directory.CreateDirectory(Path.Combine(dir, LuaApiWriter.LibraryFolder)).FullName;
            File.WriteAllText(Path.Combine(library, "Gone.lua"), File.ReadLines(Path.Combine(Library, "UIManager.lua")).First() + "\n---@class Gone\n");
            File.WriteAllText(Path.Combine(library, "Mine.lua"), "---@class Mine\n");

            LuaApiWriter.Write(dir);

            Assert.False(File.Exists(Path.Combine(library, "Gone.lua")));
            Assert.True(File.Exists(Path.Combine(library, "Mine.lua")));
            Assert.True(File.Exists(Path.Combine(library, "UIManager.lua")));
        }
        finally { Directory.Delete(dir, true); }
    }
}
