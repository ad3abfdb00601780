/*
 * Plays simulated pointer input through a whole engine and compares the order in which events
 * reach objects. Each test places recorder components on rectangles under the fixture's root,
 * queues input in the backend and steps the host, which hit-tests and delivers. The recorders
 * write to one shared list, so a single comparison covers the order across objects as well as
 * within one. xUnit builds a new instance per test, so engine and journal start fresh.
 */
using GameShell.Engine.Core;
using GameShell.Engine.Math;
using GameShell.Engine.UI;

namespace GameShell.Engine.Tests.UI;

public sealed class PointerEventTests : IDisposable
{
    private readonly UiFixture _ui = new(1280, 720);
    private readonly List<string> _journal = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The image gives the raycaster something to hit, and the recorder's own list is replaced by
    /// the shared one. That must happen before the first step, or early events would land in the
    /// private list.
    /// </summary>
    private T Add<T>(string name, Node parent, float x, float y, float w, float h) where T : PointerRecorder, new()
    {
        var image = UiFixture.AddImage(name, parent, x, y, w, h, Color.white);
        var r = image.SceneObject.AddComponent<T>();
        r.Journal = _journal;
        return r;
    }

    /// <summary>
    /// Each of these helpers queues one input and runs one frame, so consecutive calls never share
    /// a frame. A test that needs several inputs in one frame talks to the backend directly.
    /// </summary>
    private void MoveTo(float x, float y) { _ui.Host.Backend.MovePointer(x, y); _ui.Host.Step(); }
    private void Press() { _ui.Host.Backend.PressPointer(); _ui.Host.Step(); }
    private void Release() { _ui.Host.Backend.ReleasePointer(); _ui.Host.Step(); }

    /// <summary>
    /// The up event goes to the pressed object even though the pointer has left it, hence exit
    /// before up. A click also needs the release to happen over that object.
    /// </summary>
    [Fact]
    public void PressInsideAndReleaseOutsideGivesNoClick()
    {
        Add<PointerRecorder>("Button", _ui.Root, 0, 0, 100, 100);
        MoveTo(50, 50);
        Press();
        MoveTo(500, 500);
        Release();
        Assert.Equal(["Button.enter", "Button.down", "Button.exit", "Button.up"], _journal);
    }

    [Fact]
    public void PressAndReleaseOnTheSameObjectClicksAndEnterBubblesToParents()
    {
        var panel = Add<PointerRecorder>("Panel", _ui.Root, 0, 0, 300, 300);
        var button = Add<PointerRecorder>("Button", panel.Node, 10, 10, 100, 100);
        // (200, 200) is inside the panel but outside the button, which spans 10 to 110, so only
        // the panel is entered. Moving on to (50, 50) enters the button without an exit from the
        // panel, because the button is its child.
        MoveTo(200, 200);
        MoveTo(50, 50);
        Press();
        Release();
        MoveTo(700, 700);
        Assert.Equal(["Panel.enter", "Button.enter", "Button.down", "Button.up", "Button.click", "Button.exit", "Panel.exit"], _journal);
        Assert.Same(button.SceneObject, button.EnterAtLastEvent); // exit is told which object it leaves
    }

    /// <summary>
    /// Six inputs are queued before a single step. Each press must be tested at the position the
    /// pointer had then, not at the final (500, 500), which only produces the last exit.
    /// </summary>
    [Fact]
    public void TapsOnTwoObjectsInsideOneFrameAreDeliveredWholeInOrderWhereEachHappened()
    {
        Add<PointerRecorder>("Left", _ui.Root, 0, 0, 100, 100);
        Add<PointerRecorder>("Right", _ui.Root, 200, 0, 100, 100);
        MoveTo(50, 50);
        var backend = _ui.Host.Backend;
        backend.PressPointer();
        backend.ReleasePointer();
        backend.MovePointer(250, 50);
        backend.PressPointer();
        backend.ReleasePointer();
        backend.MovePointer(500, 500);
        _ui.Host.Step();
        Assert.Equal(["Left.enter", "Left.down", "Left.up", "Left.click", "Left.exit", "Right.enter", "Right.down", "Right.up", "Right.click", "Right.exit"], _journal);
    }

    /// <summary>
    /// Counts hit tests without changing their outcome, which makes a skipped raycast observable.
    /// </summary>
    private sealed class CountingImage : Image
    {
        public int Tests;
        public override bool Raycast(Vector2 screenPoint) { Tests++; return base.Raycast(screenPoint); }
    }

    [Fact]
    public void AStillPointerIsNotHitTestedUntilWhatItIsOverIsHiddenOrItMovesOrPresses()
    {
        var panel = UiFixture.Rect("Panel", _ui.Root, 0, 0, 100, 100).AddComponent<CountingImage>();
        panel.SceneObject.AddComponent<PointerRecorder>().Journal = _journal;
        MoveTo(50, 50);
        // The baseline is taken after the move's own frame, so five idle frames must add nothing
        // to it.
        int tests = panel.Tests;
        _ui.Host.Step(5);
        Assert.Equal(tests, panel.Tests);

        Press();
        Release();
        Assert.True(panel.Tests > tests);
        Assert.Equal(["Panel.enter", "Panel.down", "Panel.up", "Panel.click"], _journal);

        // Hidden under the still pointer: the pointer is tested again and is over nothing.
        Assert.True(EventSystem.Current!.IsPointerOverGameObject());
        panel.SceneObject.SetActive(false);
        _ui.Host.Step();
        Assert.False(EventSystem.Current!.IsPointerOverGameObject());
    }

    [Fact]
    public void AnEngineThatDrawsNothingStillDeliversPointerEvents()
    {
        // Hit testing must not depend on a frame having been drawn.
        _ui.Host.Runtime.DrawEnabled = false;
        Add<PointerRecorder>("Button", _ui.Root, 0, 0, 100, 100);
        MoveTo(50, 50);
        Press();
        Release();
        Assert.Equal(["Button.enter", "Button.down", "Button.up", "Button.click"], _journal);
    }

    [Fact]
    public void DraggingAnObjectSendsBeginDragEndAndStillClicksWhenReleasedOverIt()
    {
        var item = Add<DragRecorder>("Item", _ui.Root, 0, 0, 400, 100);
        MoveTo(50, 50);
        Press();
        MoveTo(55, 50); // under the drag threshold
        MoveTo(80, 50);
        // The recorder keeps the event object itself. Its position reads 120 below although it was
        // captured at 80, so one object is updated throughout the gesture, while the press
        // position stays at 50.
        var begin = item.Last!;
        MoveTo(120, 50);
        Release();
        // The number is the horizontal move since the previous position: 80 - 55 = 25, then 120 -
        // 80 = 40. The move to 55 sends nothing, and the end of the drag comes after the click.
        Assert.Equal(["Item.enter", "Item.down", "Item.begin-drag", "Item.drag+25", "Item.drag+40", "Item.up", "Item.click", "Item.end-drag"], _journal);
        Assert.Equal(new Vector2(50, 50), begin.PressPosition);
        Assert.Equal(new Vector2(120, 50), begin.Position);
    }

    [Fact]
    public void ADragTakenByAParentEndsTheChildsPress()
    {
        var list = Add<DragRecorder>("List", _ui.Root, 0, 0, 400, 400);
        Add<PointerRecorder>("Row", list.Node, 0, 0, 400, 50);
        MoveTo(20, 20);
        Press();
        // The move of 40 upwards leaves the row, which is 50 high, but stays inside the list. The
        // row has no drag handler, so the list takes the drag and the row gets its up event before
        // the first drag event, without a click.
        MoveTo(20, 60);
        Release();
        // Entering both at once reports the child first. The drag shows +0 because x stays at 20.
        // The list's own up event is filtered out, so its place is left open.
        Assert.Equal(["Row.enter", "List.enter", "Row.down", "Row.exit", "List.begin-drag", "Row.up", "List.drag+0", "List.end-drag"],
            _journal.Where(j => j != "List.up").ToArray());
        Assert.DoesNotContain("Row.click", _journal);
    }

    [Fact]
    public void EventDataCarriesThePressedObjectAndTheRaycast()
    {
        var button = Add<PointerRecorder>("Button", _ui.Root, 0, 0, 100, 100);
        // The caption covers the whole button and carries no recorder, so the hit object and the
        // object handling the press differ.
        var label = UiFixture.Rect("Caption", button.Node, 0, 0, 100, 100).AddComponent<Label>();
        label.Text = "ok";
        MoveTo(30, 40);
        Press();
        var down = button.Last!;
        // The press is credited to the nearest object up the tree that handles it, here the
        // caption's parent.
        Assert.Same(button.SceneObject, down.PointerPress);
        Assert.Same(label.SceneObject, down.RawPointerPress);        // the frontmost hit is the caption
        Assert.Same(label.SceneObject, down.PointerCurrentRaycast.SceneObject);
        Assert.Equal(PointerEventData.MousePointerId, down.PointerId);
        Assert.True(_ui.Events.IsPointerOverGameObject());
        Assert.True(_ui.Events.IsPointerOverGameObject(0));         // the held pointer acts as finger 0
        Release();
        // Finger 0 exists only while the button is held, so it is over nothing after the release
        // even though the pointer has not moved.
        Assert.False(_ui.Events.IsPointerOverGameObject(0));
        MoveTo(600, 600);
        Assert.False(_ui.Events.IsPointerOverGameObject());
    }

    [Fact]
    public void AGivenObjectsClickHandlerRunsWithAnEvent()
    {
        var button = Add<PointerRecorder>("Button", _ui.Root, 0, 0, 100, 100);
        var data = new PointerEventData(_ui.Events) { Position = new Vector2(5, 5) };
        // Execute calls the handler at once, with no frame stepped, and returns whether the object
        // had one. The canvas has none, so it returns false and the journal keeps a single entry.
        Assert.True(UiEvents.Execute(button.SceneObject, data, UiEvents.PointerClickHandler));
        Assert.False(UiEvents.Execute(_ui.Canvas.SceneObject, data, UiEvents.PointerClickHandler));
        Assert.Equal(["Button.click"], _journal);
        Assert.Same(data, button.Last);
    }
}
