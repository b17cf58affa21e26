namespace Vantor.Rendering;

/// <summary>
/// Puts draw items in the order of <see cref="DrawItem.CompareTo"/> by a least-significant-digit radix sort of their
/// keys, byte by byte, skipping every byte that all items share. Most bytes are shared in a frame (sorting layers,
/// queues, distances of a flat scene, the high bytes of ids), so a few thousand sprites take one or two passes
/// instead of the tens of thousands of comparisons of a comparison sort. The sequence key is sorted too only when
/// the items did not arrive in sequence order (the sort is stable). Buffers are kept, so sorting allocates nothing
/// once they have grown.
/// </summary>
internal sealed class DrawItemSorter
{
    private const int KeyCount = 6;
    private int[] _order = new int[64];
    private int[] _scratch = new int[64];
    private ulong[] _keys = new ulong[64 * KeyCount];
    private readonly int[] _counts = new int[256];

    /// <summary>The indices of <paramref name="items"/> in sorted order (valid until the next sort).</summary>
    public ReadOnlySpan<int> Sort(ReadOnlySpan<DrawItem> items, bool inSequenceOrder)
    {
        int count = items.Length;
        if (_order.Length < count)
        {
            int size = Math.Max(count, _order.Length * 2);
            _order = new int[size];
            _scratch = new int[size];
            _keys = new ulong[size * KeyCount];
        }

        // Keys from most to least significant; each as an unsigned number in the same order as the signed field.
        Span<ulong> all = stackalloc ulong[KeyCount];
        Span<ulong> any = stackalloc ulong[KeyCount];
        all.Fill(ulong.MaxValue);
        any.Clear();
        for (int i = 0; i < count; i++)
        {
            ref readonly var item = ref items[i];
            var keys = _keys.AsSpan(i * KeyCount, KeyCount);
            keys[0] = Unsigned(item.Key0);
            keys[1] = Unsigned(item.Key1);
            keys[2] = Unsigned(item.Key2);
            keys[3] = Sortable(item.Distance);
            keys[4] = Unsigned(item.Key3);
            keys[5] = inSequenceOrder ? 0 : Unsigned(item.Sequence);
            for (int k = 0; k < KeyCount; k++)
            {
                all[k] &= keys[k];
                any[k] |= keys[k];
            }

            _order[i] = i;
        }

        int[] order = _order;
        int[] scratch = _scratch;
        for (int k = KeyCount - 1; k >= 0; k--)
        {
            ulong varying = all[k] ^ any[k];
            for (int shift = 0; shift < 64 && (varying >> shift) != 0; shift += 8)
            {
                if (((varying >> shift) & 0xFF) == 0)
                {
                    continue;
                }

                Pass(order, scratch, count, k, shift);
                (order, scratch) = (scratch, order);
            }
        }

        return order.AsSpan(0, count);
    }

    // One stable counting pass on byte (shift) of key k.
    private void Pass(int[] from, int[] to, int count, int k, int shift)
    {
        int[] counts = _counts;
        Array.Clear(counts);
        for (int i = 0; i < count; i++)
        {
            counts[(int)((_keys[(from[i] * KeyCount) + k] >> shift) & 0xFF)]++;
        }

        int sum = 0;
        for (int b = 0; b < 256; b++)
        {
            int c = counts[b];
            counts[b] = sum;
            sum += c;
        }

        for (int i = 0; i < count; i++)
        {
            int index = from[i];
            to[counts[(int)((_keys[(index * KeyCount) + k] >> shift) & 0xFF)]++] = index;
        }
    }

    private static ulong Unsigned(long value) => (ulong)value ^ 0x8000_0000_0000_0000UL;

    // Floats ordered as their bit patterns: negatives reversed below the positives.
    private static ulong Sortable(float value)
    {
        uint bits = BitConverter.SingleToUInt32Bits(value == 0f ? 0f : value);
        return (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
    }
}
