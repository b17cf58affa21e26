/*
 * Records who hears of a hierarchy change in the static list Heard, to which Listener appends the
 * object's name and the kind of message. Since the list outlives a single test, the constructor
 * empties it. Building a tree sends messages too, so the tests empty it again after their setup.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

/// <summary>Parent and children changes reach the behaviours that declare their callbacks.</summary>
public class HierarchyMessageTests : EngineTest
{
    private static readonly List<string> Heard = [];

    public HierarchyMessageTests() => Heard.Clear();

    private static SceneObject Listening(string name)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<Listener>();
        return obj;
    }

    [Fact]
    public void AMovedTreeHearsOfItsParentAndBothParentsOfTheirChildren()
    {
        var oldParent = Listening("old");
        var newParent = Listening("new");
        var moved = Listening("moved");
        var below = Listening("below");
        below.Transform.SetParent(moved.Transform);
        moved.Transform.SetParent(oldParent.Transform);
        Heard.Clear();

        moved.Transform.SetParent(newParent.Transform, worldPositionStays: false);
        // The parent is already newParent here, so this second call must add no line to the
        // expected four.
        moved.Transform.SetParent(newParent.Transform);

        Assert.Equal(["moved.parent", "below.parent", "old.children", "new.children"], Heard);
    }

    [Fact]
    public void DestroyingAChildTellsItsParentButTearingDownATreeTellsNoOne()
    {
        var parent = Listening("parent");
        var child = Listening("child");
        Listening("grandchild").Transform.SetParent(child.Transform);
        child.Transform.SetParent(parent.Transform);
        Heard.Clear();

        EngineObject.Destroy(child);
        Frame();
        // Neither child nor grandchild reports anything, although the grandchild loses its parent
        // in the same teardown.
        Assert.Equal(["parent.children"], Heard);

        Heard.Clear();
        EngineObject.DestroyImmediate(parent);
        Assert.Empty(Heard);
    }

    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// Private and not an override, so the engine has to find this callback by its name;
        /// renaming it would silence it.
        /// </summary>
        private void OnTransformParentChanged() => Heard.Add(Name + ".parent");

        private void OnTransformChildrenChanged() => Heard.Add(Name + ".children");
    }
}
