/*
 * Checks DrawItemSorter against LINQ's OrderBy on random arrays of up to 300 items, comparing the
 * index order both give.
 */
using CsCheck;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class DrawItemSorterTests
{
    // Few distinct values a key, as in a frame, and now and then a wide or negative one.
    private static readonly Gen<long> Key = Gen.OneOf(Gen.Long[-3, 3], Gen.Long, Gen.Const(0L));
    /// <summary>
    /// Zero and negative zero compare equal but differ in their bits, which a radix sort has to
    /// allow for.
    /// </summary>
    private static readonly Gen<float> Distance = Gen.OneOf(Gen.Float[-100f, 100f], Gen.Const(0f), Gen.Const(-0f), Gen.Const(10f));

    private static readonly Gen<DrawItem> Item = Gen.Select(Key, Key, Key, Distance, Key, (k0, k1, k2, d, k3) =>
        new DrawItem { Key0 = k0, Key1 = k1, Key2 = k2, Distance = d, Key3 = k3 });

    [Fact]
    public void TheRadixOrderIsTheComparisonOrderWhetherOrNotTheItemsCameInSequence()
    {
        Gen.Select(Item.Array[0, 300], Gen.Bool).Sample((items, shuffled) =>
        {
            var sorter = new DrawItemSorter();
            for (int i = 0; i < items.Length; i++)
            {
                // Since 1009 is prime and there are at most 300 items, the shuffled numbers are
                // distinct: 0, 856, 703 and so on.
                items[i].Sequence = shuffled ? (i * 7919L) % 1009 : i;
            }

            // OrderBy is stable, so full ties would keep their index order.
            int[] expected = items.Select((item, index) => (item, index)).OrderBy(p => p.item).Select(p => p.index).ToArray();

            int[] actual = sorter.Sort(items, inSequenceOrder: !shuffled).ToArray();

            Assert.Equal(expected, actual);
        });
    }
}
