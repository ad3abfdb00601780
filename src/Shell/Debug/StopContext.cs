using GameShell.Script;
using LuaState = KeraLua.Lua;

namespace GameShell.Debug;

/// <summary>Everything that lives while the game is held in one stop: its frames, its variable references, how it ends.</summary>
internal sealed class StopContext : IDisposable
{
    public StopContext(LuaState lua, int level, string? text, ScriptRuntime runtime)
    {
        Lua = lua;
        Text = text;
        View = new VariableView(lua, runtime);
        Evaluator = new FrameEvaluator(lua);
        using var record = new LuaFrameRecord();
        for (int l = level; record.At(lua, l); l++)
        {
            record.Fill(lua, "Snl");
            bool native = record.What == "C";
            var name = record.Name ?? (record.What == "main" ? "main chunk" : native ? "native function" : "function");
            Frames.Add(new StackFrameInfo(Frames.Count + 1, l, native ? $"[native] {name}" : name, record.Source, native ? 0 : record.CurrentLine, native));
        }
    }

    public LuaState Lua { get; }

    /// <summary>The error message of a stop on an error.</summary>
    public string? Text { get; }

    public List<StackFrameInfo> Frames { get; } = new();

    public VariableView View { get; }

    public FrameEvaluator Evaluator { get; }

    /// <summary>Set by the request that ends the stop.</summary>
    public ResumeMode? Resume { get; set; }

    public StackFrameInfo? FrameById(int id) => id >= 1 && id <= Frames.Count ? Frames[id - 1] : null;

    public void Dispose()
    {
        View.Dispose();
        Evaluator.Dispose();
    }
}
