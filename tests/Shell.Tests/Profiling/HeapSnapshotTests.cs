using GameShell.Engine.Core;
using GameShell.Engine.UI;
using GameShell.Profiling;
using GameShell.Shell.Tests.UI;
using GameShell.UI;

namespace GameShell.Shell.Tests.Profiling;

/// <summary>Heap snapshots of the UI test game: what a leak looks like in the diff, and what the snapshot counts.</summary>
public sealed class HeapSnapshotTests : IDisposable
{
    private readonly UiGame _game = new();

    public void Dispose() => _game.Dispose();

    private void OpenAndDestroyLeakyPanels(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var o = new SceneObject("LeakyPanel", new RectNode());
            o.Node.SetParent(_game.UI.root, false);
            o.AddComponent<UIPanel>().Destroy();
            _game.Step();
        }
    }

    [Fact]
    public void A_panel_table_leaked_into_a_global_list_shows_in_the_diff_with_the_path_that_keeps_it()
    {
        OpenAndDestroyLeakyPanels(1);
        var before = HeapSnapshots.Take(_game.Env);
        OpenAndDestroyLeakyPanels(5);
        var after = HeapSnapshots.Take(_game.Env);

        var diff = HeapDiff.Compare(before, after);

        var panels = Assert.Single(diff.Grown, r => r.Kind == "LeakyPanel object");
        Assert.Equal((5, 6), (panels.CountGrowth, panels.CountAfter));
        Assert.Equal("LeakyPanel", panels.Owner);
        Assert.Equal("_G.LeakedPanels[1]", panels.Path);
        // What each instance holds grows with it, owned by the panel's module: its rows, and the handle of its destroyed node.
        var rows = Assert.Single(diff.Grown, r => r.Kind == "table" && r.Owner == "LeakyPanel");
        Assert.Equal(5 * 21, rows.CountGrowth);
        Assert.StartsWith("_G.LeakedPanels[1].rows", rows.Path);
        var node = Assert.Single(diff.Grown, r => r.Kind == "handle RectNode (released)");
        Assert.Equal(("_G.LeakedPanels[1].node", 5L), (node.Path, node.CountGrowth));
        var table = diff.Table();
        Assert.Contains("LeakyPanel object", table);
        Assert.Contains("_G.LeakedPanels[1]", table);
    }

    [Fact]
    public void A_snapshot_counts_live_panels_modules_and_handles_and_a_diff_of_equal_heaps_is_empty()
    {
        _game.Open("ShopPanel");
        var first = HeapSnapshots.Take(_game.Env);
        var second = HeapSnapshots.Take(_game.Env);

        Assert.True(first.HeapBytes > 0 && first.Objects > 100);
        Assert.Contains(first.Kinds, k => k.Path == "panel ShopPanel");
        Assert.Contains(first.Kinds, k => k.Kind == "function" && k.Owner == "Test/Recorder");
        Assert.True(first.Handles.GetValueOrDefault("RectNode") > 0);
        Assert.DoesNotContain(HeapDiff.Compare(first, second).Grown, r => r.CountGrowth > 0);
    }

    [Fact]
    public void Snapshot_files_round_trip_and_the_diff_report_prints_a_table_and_writes_its_chart()
    {
        var dir = Path.Combine(_game.Root, "heap");
        Assert.NotNull(ProfileControl.Snapshot(Path.Combine(dir, "a.json")));
        OpenAndDestroyLeakyPanels(2);
        Assert.True((bool)_game.Eval($"return Profiler.Snapshot('{Path.Combine(dir, "b.json")}')")!);

        var output = new StringWriter();
        var chart = HeapDiff.Report(Path.Combine(dir, "a.json"), Path.Combine(dir, "b.json"), output);

        Assert.Equal(Path.Combine(dir, "b.diff.svg"), chart);
        Assert.Contains("LeakyPanel object", output.ToString());
        Assert.Contains("kept alive by _G.LeakedPanels[1]", File.ReadAllText(chart));
        Assert.Throws<InvalidDataException>(() => HeapSnapshot.Read(chart));
    }
}
