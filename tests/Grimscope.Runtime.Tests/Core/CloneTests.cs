/*
 * Checks that instantiating a prefab copies its objects and components and redirects references. A
 * reference to something inside the prefab must lead to its counterpart in the clone, while one to
 * an outside object stays as it is. Part holds both kinds, singly, in an array and in a list,
 * together with plain and private state to show what is carried over.
 */
namespace Grimscope.Runtime.Tests.Core;

public class CloneTests
{
    private sealed class Part : Component
    {
        public Node? target;
        public Part? partner;
        public SceneObject? outside;
        public Node[] bones = [];
        public List<Part> friends = new();
        public int hits;
        private int _state;
        /// <summary>
        /// Stays -1 until OnCreated runs and then keeps the value hits had at that moment, which
        /// shows whether the fields were copied before the callback.
        /// </summary>
        public int createdWithHits = -1;

        public int State => _state;
        public void Hurt() => _state++;
        protected internal override void OnCreated() => createdWithHits = hits;
    }

    [Fact]
    public void Instantiate_clones_the_subtree_and_points_inner_references_at_the_clones()
    {
        var engine = new Engine(new EngineOptions { Clock = new ManualClock() });
        var world = engine.CreateObject("world");
        var prefab = engine.CreatePrefab("zombie");
        var head = engine.CreateObject("head", prefab.Node);
        var body = prefab.AddComponent<Part>();
        var headPart = head.AddComponent<Part>();
        body.target = head.Node;
        body.partner = headPart;
        body.outside = world;
        // One inner and one outer node in the same array, so each element has to be judged by
        // itself.
        body.bones = [head.Node, world.Node];
        body.friends.Add(headPart);
        body.hits = 7;
        body.Hurt();

        var clone = engine.Instantiate(prefab);
        var cloneBody = clone.GetComponent<Part>()!;
        var cloneHead = clone.Node.GetChild(0);

        Assert.NotSame(body, cloneBody);
        Assert.Same(cloneHead, cloneBody.target);
        Assert.Same(cloneHead.Object.GetComponent<Part>(), cloneBody.partner);
        Assert.Same(world, cloneBody.outside);
        Assert.Equal([cloneHead, world.Node], cloneBody.bones);
        Assert.NotSame(body.bones, cloneBody.bones);
        Assert.Same(cloneBody.partner, cloneBody.friends.Single());
        Assert.Equal(7, cloneBody.createdWithHits);
        // Hurt raised the private field to 1 on the prefab, but the clone starts at 0: private
        // state is not copied, unlike the public hits.
        Assert.Equal(0, cloneBody.State);
        Assert.True(clone.ActiveInHierarchy);
        Assert.False(prefab.ActiveInHierarchy);
        // The prefab is inactive, so its own component never got OnCreated.
        Assert.Equal(-1, body.createdWithHits);
    }
}
