using System.Text;
using GameShell.Script;

namespace GameShell.ScriptApi;

/// <summary>
/// Writes the script API for the people who write a game's scripts: LuaCATS definition files that a Lua
/// language server reads (<c>DIR/library/*.lua</c>) and a luacheck configuration naming the API's globals
/// (<c>DIR/.luacheckrc</c>). Both are made from the binding's own description of what scripts reach
/// (<see cref="ScriptClasses.Globals"/>, <see cref="TypeMembers"/>), the surface the scripts run on.
/// </summary>
public static class LuaApiWriter
{
    public const string LibraryFolder = "library";
    public const string LuacheckFile = ".luacheckrc";
    private const string EventFile = "ScriptEvent.lua";
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private const string EventDoc = LuaClassDoc.Header + @"

---A native event as scripts see it: `obj.someEvent:Add(f)` and `obj.someEvent:Remove(f)`.
---@class ScriptEvent
local ScriptEvent = {}

---@param f function
function ScriptEvent:Add(f) end

---@param f function
function ScriptEvent:Remove(f) end
";

    /// <summary>Writes the API into <paramref name="directory"/> and returns how many definition files it holds.</summary>
    public static int Write(string directory)
    {
        var catalog = new LuaTypeCatalog(ScriptClasses.Globals);
        var library = Directory.CreateDirectory(Path.Combine(directory, LibraryFolder)).FullName;
        // Files an earlier run wrote for types that are gone would describe an API that is no more; other files stay.
        foreach (var old in Directory.EnumerateFiles(library, "*.lua"))
            if (File.ReadLines(old).FirstOrDefault() == LuaClassDoc.Header) File.Delete(old);
        int files = 0;
        foreach (var type in catalog.Documented)
        {
            File.WriteAllText(Path.Combine(library, catalog.NameOf(type) + ".lua"), LuaClassDoc.Write(type, catalog), Utf8);
            files++;
        }
        File.WriteAllText(Path.Combine(library, EventFile), EventDoc.ReplaceLineEndings("\n"), Utf8);
        File.WriteAllText(Path.Combine(directory, LuacheckFile), LuacheckConfig.Write(catalog), Utf8);
        return files + 1;
    }
}
