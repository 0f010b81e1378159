/*
 * Checks what Clone carries over from a SceneObject to its copy. References to objects inside the
 * cloned subtree must lead to the copies, while references to objects outside stay as they are.
 * Remembers records the order of its hooks, so the test can tell that copying comes before
 * creation.
 */
using System.Numerics;
using VellumEngine.Tests.Scenes;

namespace VellumEngine.Tests.Core;

public class CloneTests : EngineTestBase
{
    private sealed class Remembers : Behaviour
    {
        private string _secret = "";

        public string Secret => _secret;

        public string SeenAtCreate { get; private set; } = "";

        public void Keep(string secret) => _secret = secret;

        /// <summary>
        /// The added apostrophe marks that this hook ran: a plain field copy would leave "s", the
        /// hook gives "s'".
        /// </summary>
        protected override void OnCopiedFrom(Component original) => _secret = ((Remembers)original)._secret + "'";

        protected override void OnCreate() => SeenAtCreate = _secret;
    }

    [Fact]
    public void A_clone_copies_the_subtree_and_points_inner_references_at_the_copies()
    {
        var outside = new SceneObject("outside");
        var cell = new SceneObject("cell") { Layer = 3 };
        cell.Transform.LocalPosition = new Vector3(1, 2, 3);
        var label = new SceneObject("label");
        label.Transform.SetParent(cell.Transform);
        label.SetActive(false);
        var settable = cell.AddComponent<Settable>();
        settable.Count = 5;
        settable.Steps = [1, 2];
        settable.Target = label;
        settable.Anchor = outside.Transform;
        settable.Enabled = false;
        cell.AddComponent<Remembers>().Keep("s");

        var content = new SceneObject("content").Transform;
        // An offset parent tells local from world position: keeping the world position would give
        // a local x of 1 - 100 = -99 instead of 1.
        content.LocalPosition = new Vector3(100, 0, 0);
        var copy = cell.Clone(content);

        Assert.Equal(("cell", 3, content), (copy.Name, copy.Layer, copy.Transform.Parent));
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
        var copiedLabel = copy.Transform.Find("label")!.SceneObject;
        Assert.NotSame(label, copiedLabel);
        Assert.False(copiedLabel.ActiveSelf);

        var copied = copy.GetComponent<Settable>()!;
        Assert.NotSame(settable, copied);
        Assert.Equal(5, copied.Count);
        Assert.Equal([1, 2], copied.Steps!);
        // Equal content in a separate collection, so changing the copy's steps leaves the source
        // alone.
        Assert.NotSame(settable.Steps, copied.Steps);
        Assert.Same(copiedLabel, copied.Target);
        Assert.Same(outside.Transform, copied.Anchor);
        Assert.False(copied.Enabled);

        var remembers = copy.GetComponent<Remembers>()!;
        Assert.Equal("s'", remembers.Secret);
        Assert.Equal("s'", remembers.SeenAtCreate);
    }

    [Fact]
    public void Cloning_under_its_own_descendant_copies_the_subtree_once()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // The copy lands inside the subtree being copied. A walk over the live children would meet
        // the copy itself and go on copying, so the copy must hold one child with no children.
        var copy = root.Clone(child.Transform);
        Assert.Same(child.Transform, copy.Transform.Parent);
        Assert.Equal(1, copy.Transform.ChildCount);
        Assert.Equal(0, copy.Transform.GetChild(0).ChildCount);
    }
}
