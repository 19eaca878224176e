/*
 * Checks that Engine.Instantiate copies a tree with its own object identities: references pointing
 * inside the template must lead to the copies, references to outside objects must stay as they
 * are, and lists and listener holders must become separate objects. Holder has a field for each of
 * these cases, and Listeners makes its own copy through IInstanceCopy. The world is built before
 * the scene objects, whose constructors are not told which world they join.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Tests.Core;

public class InstantiateTests
{
    readonly World _world = new(new SteppingClock());

    sealed class Listeners : IInstanceCopy
    {
        public List<Action> Items = [];

        /// <summary>
        /// The copy gets a new list around the same delegates. remap is not called, so whatever the
        /// delegates capture stays what it was in the template.
        /// </summary>
        public object CopyForInstance(Func<object?, object?> remap) => new Listeners { Items = [.. Items] };
    }

    sealed class Holder : Component
    {
        public SceneObject? Inner;
        public Holder? Outside;
        public List<SceneObject> Parts = [];
        public List<string> Names = [];
        public Listeners OnClick = new();
        public int CreateCalls;

        protected internal override void OnCreate() => CreateCalls++;
    }

    [Fact]
    public void Copy_remaps_references_inside_the_tree_and_copies_lists_and_listeners()
    {
        var outside = new SceneObject("outside").AddComponent<Holder>();
        var template = new SceneObject("template");
        var inner = new SceneObject("inner", template.Transform);
        // The inactive state and the odd position differ from a new object's defaults, so the
        // assertions can tell copied state from fresh state.
        inner.SetActive(false);
        inner.Transform.LocalPosition = new(1, 2, 3);
        var holder = template.AddComponent<Holder>();
        holder.Inner = inner;
        holder.Outside = outside;
        holder.Parts.Add(inner);
        holder.Names.Add("x");
        holder.OnClick.Items.Add(() => { });

        var parent = new SceneObject("parent");
        var copy = Engine.Instantiate(template, parent.Transform);
        var copied = copy.GetComponent<Holder>()!;

        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal("template", copy.Name);
        var copiedInner = copy.Transform.GetChild(0).Object;
        Assert.NotSame(inner, copiedInner);
        Assert.False(copiedInner.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copiedInner.Transform.LocalPosition);
        Assert.Same(copiedInner, copied.Inner);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copiedInner, copied.Parts[0]);
        Assert.NotSame(holder.Names, copied.Names);
        // Growing the copy's list and then counting the template's shows they are separate; a
        // shared list would hold two items.
        copied.OnClick.Items.Add(() => { });
        Assert.Single(holder.OnClick.Items);
        // The template's hook has run once, so the copy starts from 1 and its own hook makes it 2.
        Assert.Equal(holder.CreateCalls + 1, copied.CreateCalls); // field values are copied, then its creation hook runs
    }
}
