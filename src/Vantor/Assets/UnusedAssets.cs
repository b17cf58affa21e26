/*
 * Keeps the objects that packages left behind when unloaded and destroys those that no scene
 * component leads to. AddLoose fills the set; Request only queues an operation, and the work waits
 * until the engine raises FrameEnded, when Sweep runs SweepNow and then completes the queue.
 * SweepNow can also be called directly. It marks what can be reached from the scene roots through
 * Reach and ReachValue, which call each other, and destroys the loose objects left unmarked.
 */
using System.Collections;

namespace Vantor;

/// <summary>
/// One engine's loose assets (given out by content packages that were unloaded without their objects) and the walk
/// that finds which of them the scenes still reach.
/// </summary>
internal sealed class UnusedAssets
{
    /// <summary>
    /// Compared by reference, so two assets stay two entries even if their type defines its own
    /// equality.
    /// </summary>
    private readonly HashSet<EngineObject> _loose = new(ReferenceEqualityComparer.Instance);
    private readonly List<AsyncOperation> _waiting = [];

    public UnusedAssets()
    {
        Engine.Current.FrameEnded += Sweep;
    }

    public int LooseCount => _loose.Count;

    /// <summary>Called by a package that is unloaded without its objects, for each object it gave out.</summary>
    public void AddLoose(EngineObject asset)
    {
        if (!asset.IsDestroyed)
        {
            _loose.Add(asset);
        }
    }

    /// <summary>
    /// The returned operation completes when the frame ends, and requests made before then share
    /// one sweep.
    /// </summary>
    public AsyncOperation Request()
    {
        var operation = new AsyncOperation();
        _waiting.Add(operation);
        return operation;
    }

    /// <summary>Destroys the loose assets the scenes do not reach; returns how many.</summary>
    public int SweepNow()
    {
        _loose.RemoveWhere(static asset => asset.IsDestroyed);
        if (_loose.Count == 0)
        {
            return 0;
        }

        var reached = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var scene in Engine.Current.Scenes.AllScenes())
        {
            foreach (var root in scene.Roots)
            {
                Reach(root, reached);
            }
        }

        // Collected first, so that nothing is destroyed while _loose is being enumerated.
        var unused = new List<EngineObject>();
        foreach (var asset in _loose)
        {
            if (!reached.Contains(asset))
            {
                unused.Add(asset);
            }
        }

        foreach (var asset in unused)
        {
            _loose.Remove(asset);
            EngineObject.DestroyImmediate(asset);
        }

        return unused.Count;
    }

    private void Sweep()
    {
        if (_waiting.Count == 0)
        {
            return;
        }

        // A sweep that throws is logged and the operations below still complete, so a caller
        // waiting on one is not left hanging.
        try
        {
            SweepNow();
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }

        foreach (var operation in _waiting)
        {
            operation.CompleteInternal();
        }

        _waiting.Clear();
    }

    private static void Reach(SceneObject root, HashSet<object> reached)
    {
        using var walk = new HierarchyWalk(root.Transform);
        while (walk.MoveNext(out var node))
        {
            foreach (var component in node.SceneObject.ComponentList)
            {
                foreach (var member in ComponentMembers.Of(component.GetType()))
                {
                    ReachValue(member.Get(component), reached);
                }
            }
        }
    }

    // An asset reaches what it is made of; prefab templates reach what their components reference.
    private static void ReachValue(object? value, HashSet<object> reached)
    {
        switch (value)
        {
            // A string is enumerable too; without this case it would reach the IEnumerable case
            // and be walked character by character.
            case null or string:
                return;
            case EngineObject asset:
                // Marked before its parts are visited, so assets that refer to each other end the
                // recursion and a shared asset is walked once.
                if (!reached.Add(asset))
                {
                    return;
                }

                switch (asset)
                {
                    // A component that holds only a sprite also keeps the sprite's texture: the
                    // sprite is marked, then its Texture, so neither is destroyed even if both are
                    // loose.
                    case Sprite sprite:
                        ReachValue(sprite.Texture, reached);
                        break;
                    case Material material:
                        ReachValue(material.Shader, reached);
                        foreach (var texture in material.Properties.Textures)
                        {
                            ReachValue(texture, reached);
                        }

                        break;
                    case AnimationClip clip:
                        foreach (var curve in clip.SpriteCurves)
                        {
                            foreach (var key in curve.Keys)
                            {
                                ReachValue(key.Sprite, reached);
                            }
                        }

                        break;
                    case SceneObject template:
                        Reach(template, reached);
                        break;
                }

                break;
            case IEnumerable items:
                foreach (object? item in items)
                {
                    ReachValue(item, reached);
                }

                break;
        }
    }
}
