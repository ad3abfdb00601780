/*
 * Checks that SceneObject.Instantiate copies a whole object tree with its component data. The
 * first test fills a Holder with values and references of several kinds, clones its object and
 * compares both sides; the second clones through a component.
 */
using GameShell.Engine.Core;

namespace GameShell.Engine.Tests.Core;

public sealed class InstantiateTests : IDisposable
{
    private readonly EngineHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Holder : Behaviour
    {
        public int Number;
        public SceneObject? Target;
        public List<Node> Nodes = new();
        [Serialized] private string _secret = "";
        public string Secret { get => _secret; set => _secret = value; }
        /// <summary>
        /// Starts at -1 so a value written by Awake can be told apart. In the source object Awake
        /// runs before Number is set and stores 0, so a 7 in the copy can only come from its own
        /// Awake, run after the fields were copied.
        /// </summary>
        public int AwakeSawNumber = -1;
        protected override void Awake() => AwakeSawNumber = Number;
    }

    [Fact]
    public void CopiesTheTreeAndPointsInnerReferencesAtTheCopies()
    {
        var root = new SceneObject("Panel");
        var child = new SceneObject("Child");
        child.Node.SetParent(root.Node);
        child.Node.LocalPosition = new Math.Vector3(3, 4, 0);
        var outside = new SceneObject("Outside");
        var h = root.AddComponent<Holder>();
        h.Number = 7;
        h.Target = child;
        h.Nodes.Add(child.Node);
        // This node lies outside the cloned tree, so the copy must keep pointing at the same node,
        // while the child's entry moves to the copied child.
        h.Nodes.Add(outside.Node);
        h.Secret = "s";
        child.SetActive(false);

        var copy = SceneObject.Instantiate(root);
        var ch = copy.GetComponent<Holder>()!;

        Assert.Equal("Panel(Clone)", copy.Name);
        var copiedChild = copy.Node.Find("Child")!;
        Assert.NotSame(child, copiedChild.SceneObject);
        Assert.False(copiedChild.SceneObject.ActiveSelf);
        Assert.Equal(new Math.Vector3(3, 4, 0), copiedChild.LocalPosition);
        Assert.Equal(7, ch.Number);
        Assert.Equal(7, ch.AwakeSawNumber); // fields are in place before Awake
        Assert.Same(copiedChild.SceneObject, ch.Target);
        Assert.Equal([copiedChild, outside.Node], ch.Nodes);
        // The list itself must be a new one, or adding to one holder's list would change the
        // other's.
        Assert.NotSame(h.Nodes, ch.Nodes);
        Assert.Equal("s", ch.Secret);
    }

    [Fact]
    public void InstantiatingAComponentReturnsTheCopysComponent()
    {
        var parent = new SceneObject("Parent");
        var h = new SceneObject("Item").AddComponent<Holder>();
        var copy = SceneObject.Instantiate(h, parent.Node);
        Assert.NotSame(h, copy);
        Assert.Same(parent.Node, copy.Node.Parent);
    }
}
