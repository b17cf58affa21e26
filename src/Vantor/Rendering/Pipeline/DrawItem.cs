namespace Vantor.Rendering;

/// <summary>
/// One material slot of a renderer with its sort keys for one draw. Both sort modes are folded into the same key
/// fields so that one comparison serves (sorting a span of a comparable struct allocates nothing).
/// </summary>
internal struct DrawItem : IComparable<DrawItem>
{
    public Renderer Renderer;
    public Material Material;
    public int Slot;

    /// <summary>Bit i set when the draw's pass tag i has a pass in the material's shader.</summary>
    public int Tags;
    public long Key0;
    public long Key1;
    public long Key2;
    public float Distance;
    public long Key3;
    public long Sequence;

    public static DrawItem For(Renderer renderer, Material material, int slot, int tags, int queue, float depth, DrawSortMode mode)
    {
        long group = ((long)material.InstanceId << 32) | (uint)(renderer.SortTexture?.InstanceId ?? 0);
        var item = new DrawItem
        {
            Renderer = renderer,
            Material = material,
            Slot = slot,
            Tags = tags,
            Sequence = (renderer.Sequence << 4) | (uint)Math.Min(slot, 15),
        };
        if (mode == DrawSortMode.Opaque)
        {
            item.Key0 = queue;
            item.Key2 = group;
            item.Distance = depth;
        }
        else
        {
            // Sorting layer and order in one key (both signed, so each is offset into the unsigned half it fills).
            item.Key0 = ((long)((uint)renderer.SortingLayerId ^ 0x80000000u) << 32 | ((uint)renderer.SortingOrder ^ 0x80000000u)) ^ long.MinValue;
            item.Key1 = queue;
            item.Distance = -depth;
            item.Key3 = group;
        }

        return item;
    }

    public readonly int CompareTo(DrawItem other)
    {
        int c = Key0.CompareTo(other.Key0);
        if (c != 0)
        {
            return c;
        }

        c = Key1.CompareTo(other.Key1);
        if (c != 0)
        {
            return c;
        }

        c = Key2.CompareTo(other.Key2);
        if (c != 0)
        {
            return c;
        }

        c = Distance.CompareTo(other.Distance);
        if (c != 0)
        {
            return c;
        }

        c = Key3.CompareTo(other.Key3);
        return c != 0 ? c : Sequence.CompareTo(other.Sequence);
    }
}
