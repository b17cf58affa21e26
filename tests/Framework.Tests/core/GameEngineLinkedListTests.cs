/*
 * Checks that GameEngineLinkedList recycles its nodes: a removed node is emptied, queued in a
 * cache and handed out again by a later add of a value. The tests compare node identity and
 * CachedNodeCount as well as contents, since contents alone would not reveal a fresh allocation.
 * Nodes supplied by the caller do not draw on the cache.
 */
using GameEngine;

namespace Framework.Tests.Core;

public class GameEngineLinkedListTests
{
    [Fact]
    public void RemovedNodeIsCachedClearedAndHandedOutNext()
    {
        var list = new GameEngineLinkedList<string>();
        list.AddLast("a");
        var middle = list.AddLast("b");
        list.AddLast("c");

        Assert.True(list.Remove("b"));

        Assert.Equal(1, list.CachedNodeCount);
        // A cached node must drop its value, or it would keep the removed object reachable.
        Assert.Null(middle.Value);
        Assert.Null(middle.List);
        var reused = list.AddLast("d");
        Assert.Same(middle, reused);
        Assert.Equal(0, list.CachedNodeCount);
        Assert.Equal(["a", "c", "d"], list.ToArray());
    }

    [Fact]
    public void CacheIsFirstInFirstOut()
    {
        var list = new GameEngineLinkedList<int>();
        var one = list.AddLast(1);
        var two = list.AddLast(2);
        // Node two is released before node one, so the queue must return two for the value 5 and
        // then one for the value 4.
        list.RemoveLast();
        list.RemoveFirst();

        Assert.Same(two, list.AddFirst(5));
        Assert.Same(one, list.AddBefore(list.First!, 4));
        Assert.Equal([4, 5], list.ToArray());
    }

    [Fact]
    public void MissingValueAndNullNodeChangeNothing()
    {
        var list = new GameEngineLinkedList<int>();
        list.AddLast(1);

        Assert.False(list.Remove(2));
        // The cast selects the node overload; null is ignored and adds nothing to the cache.
        list.Remove((LinkedListNode<int>?)null);

        Assert.Single(list);
        Assert.Equal(0, list.CachedNodeCount);
    }

    [Fact]
    public void ClearCachesEveryNodeAndReadyNodesBypassTheCache()
    {
        var list = new GameEngineLinkedList<int>();
        list.AddLast(1);
        list.AddLast(2);
        list.AddLast(3);
        list.Clear();
        Assert.Empty(list);
        Assert.Equal(3, list.CachedNodeCount);

        var ready = new LinkedListNode<int>(9);
        list.AddLast(ready);
        // The count stays at 3 because the list links the given node itself and has no need of a
        // cached one.
        Assert.Equal(3, list.CachedNodeCount);

        list.ClearCachedNodes();
        Assert.Equal(0, list.CachedNodeCount);
        Assert.Equal([9], list.ToArray());
    }

    [Fact]
    public void ActsAsACollection()
    {
        ICollection<int> collection = new GameEngineLinkedList<int>();
        collection.Add(3);
        collection.Add(4);

        int[] array = new int[3];
        // Copying starts at index 1, so element 0 keeps its default of 0.
        collection.CopyTo(array, 1);

        Assert.Equal([0, 3, 4], array);
        Assert.Contains(4, collection);
        Assert.False(collection.IsReadOnly);
    }
}
