using System.Numerics;

namespace Vantor.Rendering;

/// <summary>
/// The volume system of an engine: the enabled volumes, and the blend of their profiles into a camera's
/// <see cref="VolumeStack"/>. The pipeline blends every camera's stack before it draws the camera and makes it
/// <see cref="Stack"/> while the camera draws, so passes read their settings from there.
/// <para>A blend starts from the defaults, then applies the volumes on the camera's volume layers whose weight is above
/// 0 in rising priority (equal priorities in the order the volumes were enabled), so the highest priority wins: a
/// global volume with its weight, a local one (its colliders on the same object) with its weight times
/// 1 - d / blend distance, d being the distance from the camera's volume trigger to the nearest collider (0 inside);
/// past the blend distance, or outside with none, it does not apply.</para>
/// </summary>
public sealed class VolumeManager
{
    private readonly List<Collider> _colliders = [];
    private Volume[] _sorted = new Volume[8];
    private VolumeStack? _default;
    private VolumeStack? _stack;

    /// <summary>The volume system of the current engine.</summary>
    public static VolumeManager Instance => Engine.Current.GetSubsystem<VolumeManager>();

    /// <summary>The stack of the camera being drawn; outside drawing, the last one (or a stack of defaults).</summary>
    public VolumeStack Stack
    {
        get => _stack ??= _default ??= new VolumeStack();
        set => _stack = value;
    }

    public VolumeStack CreateStack() => new();

    /// <summary>
    /// Blends into <paramref name="stack"/> the volumes on <paramref name="layerMask"/> as seen from
    /// <paramref name="trigger"/>'s position (no local volume applies without one).
    /// </summary>
    public void Update(VolumeStack stack, Transform? trigger, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(stack);
        stack.ResetToDefaults();
        int count = CollectSorted(layerMask);
        bool hasTrigger = trigger != null && !trigger.IsDestroyed;
        var position = hasTrigger ? trigger!.Position : Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var volume = _sorted[i];
            _sorted[i] = null!;
            float share = Share(volume, hasTrigger, position);
            if (share <= 0f)
            {
                continue;
            }

            var components = volume.ProfileInUse!.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component.Active)
                {
                    stack.GetComponent(component.GetType()).Override(component, share);
                }
            }
        }
    }

    private float Share(Volume volume, bool hasTrigger, Vector3 position)
    {
        float weight = volume.Weight;
        if (volume.IsGlobal)
        {
            return weight;
        }

        if (!hasTrigger)
        {
            return 0f;
        }

        volume.SceneObject.GetComponents(_colliders);
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (collider.IsActiveAndEnabled)
            {
                nearest = MathF.Min(nearest, Vector3.Distance(collider.ClosestPoint(position), position));
            }
        }

        _colliders.Clear();
        float blend = volume.BlendDistance;
        if (nearest <= 0f)
        {
            return weight;
        }

        return nearest < blend ? weight * (1f - (nearest / blend)) : 0f;
    }

    // The volumes that may apply, in the order they are blended: rising priority, then enable order.
    private int CollectSorted(int layerMask)
    {
        var volumes = Engine.Current.GetComponentList<Volume>();
        if (_sorted.Length < volumes.Count)
        {
            Array.Resize(ref _sorted, Math.Max(volumes.Count, _sorted.Length * 2));
        }

        int count = 0;
        for (int i = 0; i < volumes.Count; i++)
        {
            var volume = volumes[i];
            int layer = volume.SceneObject.Layer;
            if ((uint)layer < 32u && (layerMask & (1 << layer)) != 0 && volume.Weight > 0f && volume.ProfileInUse is { IsDestroyed: false })
            {
                _sorted[count++] = volume;
            }
        }

        for (int i = 1; i < count; i++)
        {
            var volume = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(volume, _sorted[j]))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = volume;
        }

        return count;
    }

    private static bool Before(Volume a, Volume b) => a.Priority < b.Priority || (a.Priority == b.Priority && a.Sequence < b.Sequence);
}
