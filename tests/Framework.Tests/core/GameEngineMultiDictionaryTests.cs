/*
 * Checks GameEngineMultiDictionary, which keeps the values of its keys in one shared linked list,
 * where a key owns a contiguous run closed by a terminal node. Short operation strings are
 * replayed on the map and on a plain dictionary of lists, and the two are compared along with the
 * exact node order. Other tests cover ranges on their own, absent keys, enumeration and the reuse
 * of released nodes. Values must not be null in the layout tests, because a null value is how
 * Layout recognises a terminal.
 */
using System.Text;
using GameEngine;

namespace Framework.Tests.Core;

public class GameEngineMultiDictionaryTests
{
    // Operations: "+7a" adds value "7a" under key 7, "-7a" removes it, "x7" removes all of key 7, "c" clears.
    // Layout: the shared list in order, each terminal node written as "|".
    public static TheoryData<string, string> Sequences => new()
    {
        { "+7a +7b +9a", "7a 7b | 9a |" },
        { "+7a +9a +7b", "7a 7b | 9a |" },
        { "+7a +7b +9a -7a", "7b | 9a |" },
        { "+7a +7b +9a -7a -7b", "9a |" },
        { "+7a +7b +9a -7b", "7a | 9a |" },
        { "+7a +9a +7b +9b +7c", "7a 7b 7c | 9a 9b |" },
        { "+7a +7a +7b -7a", "7a 7b |" },
        { "+7a +9a -7z", "7a | 9a |" },
        { "+7a +9a -9a +9b", "7a | 9b |" },
        { "+7a +7b +9a x7", "9a |" },
        { "+7a +7b +9a x7 +7c", "9a | 7c |" },
        { "+7a +9a x5", "7a | 9a |" },
        { "+7a +9a c +9b", "9b |" },
        { "-7a x7", "" },
    };

    /// <summary>
    /// In "+7a +9a +7b" the late value goes before key 7's terminal, giving "7a 7b | 9a |".
    /// Removing all of key 7 takes its terminal too, so adding 7c afterwards opens a new run at the
    /// end: "9a | 7c |".
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void OperationsGiveContiguousRangesClosedByTerminals(string operations, string expectedLayout)
    {
        var map = new GameEngineMultiDictionary<int, string>();
        // This is the simple model of what the map should hold; Apply has to change both in step.
        var expected = new Dictionary<int, List<string>>();
        foreach (string op in operations.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Apply(map, expected, op);
        }

        Assert.Equal(expectedLayout, Layout(map.LinkedList));
        AssertRangesPartitionList(map, expected);
    }

    [Fact]
    public void RemoveReportsWhetherAValueWentAndKeepsOthersIntact()
    {
        var map = new GameEngineMultiDictionary<int, string>();
        map.Add(7, "a");
        map.Add(9, "b");

        // The value "b" exists, but under key 9, so a removal under key 7 must not touch it.
        Assert.False(map.Remove(7, "b"));
        Assert.False(map.Remove(8, "a"));
        Assert.False(map.RemoveAll(8));
        Assert.True(map.Remove(7, "a"));
        Assert.False(map.Contains(7));
        Assert.True(map.Contains(9, "b"));
        Assert.False(map.Contains(9, "a"));
        // Count is the number of keys, so only key 9 remains after key 7 lost its last value.
        Assert.Equal(1, map.Count);
    }

    [Fact]
    public void AbsentKeyGivesAnEmptyInvalidRange()
    {
        var map = new GameEngineMultiDictionary<int, string>();
        map.Add(1, "a");

        // Reading an absent key through the indexer gives an empty range and does not throw.
        var range = map[2];

        Assert.False(range.IsValid);
        Assert.Equal(0, range.Count);
        Assert.False(range.Contains("a"));
        Assert.Empty(range);
        Assert.False(map.TryGetValue(2, out _));
    }

    [Fact]
    public void EnumerationYieldsEachKeyWithItsValuesOnly()
    {
        var map = new GameEngineMultiDictionary<string, int>();
        map.Add("x", 1);
        map.Add("y", 10);
        map.Add("x", 2);
        map.Add("y", 20);
        map.Add("z", 0);

        var seen = new Dictionary<string, int[]>();
        foreach (var pair in map)
        {
            var values = new List<int>();
            foreach (int value in pair.Value)
            {
                values.Add(value);
            }

            // Dictionary.Add throws on a repeated key, so this line also proves that a key is
            // visited only once.
            seen.Add(pair.Key, values.ToArray());
            Assert.Equal(values.Count, pair.Value.Count);
        }

        Assert.Equal([1, 2], seen["x"]);
        Assert.Equal([10, 20], seen["y"]);
        Assert.Equal([0], seen["z"]);
    }

    [Fact]
    public void RangeEnumeratorResetsAndHandlesHalfOpenRanges()
    {
        var list = new GameEngineLinkedList<int>();
        var first = list.AddLast(1);
        list.AddLast(2);
        var third = list.AddLast(3);

        // The first node is included and the terminal is not, so this range holds 1 and 2.
        var bounded = new GameEngineLinkedListRange<int>(first, third);
        var enumerator = bounded.GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.True(enumerator.MoveNext());
        Assert.Equal(2, enumerator.Current);
        Assert.False(enumerator.MoveNext());
        enumerator.Reset();
        // Reset returns Current to the default value until MoveNext is called again.
        Assert.Equal(0, enumerator.Current);
        Assert.True(enumerator.MoveNext());
        Assert.Equal(1, enumerator.Current);

        // Without a terminal the walk runs to the end of the list, but the range is not valid.
        var open = new GameEngineLinkedListRange<int>(first, null);
        Assert.Equal([1, 2, 3], open.ToArray());
        Assert.False(open.IsValid);
        Assert.True(open.Contains(3));

        // When the first node is also the terminal, the walk stops before yielding anything.
        var empty = new GameEngineLinkedListRange<int>(third, third);
        Assert.Empty(empty);
        Assert.Equal(0, empty.Count);
    }

    [Fact]
    public void SteadyChurnReusesReleasedNodes()
    {
        var map = new GameEngineMultiDictionary<int, string>();
        map.Add(1, "a");
        map.Add(1, "b");
        map.RemoveAll(1);
        // Two values and one terminal were released, which makes three cached nodes.
        Assert.Equal(3, map.LinkedList.CachedNodeCount);

        map.Add(2, "c");
        // A new key takes two nodes, one for the value and one for the terminal, leaving 3 - 2 =
        // 1. The next value for that key takes the last one.
        Assert.Equal(1, map.LinkedList.CachedNodeCount);
        map.Add(2, "d");

        Assert.Equal(0, map.LinkedList.CachedNodeCount);
        Assert.Equal("c d |", Layout(map.LinkedList));
    }

    private static void Apply(GameEngineMultiDictionary<int, string> map, Dictionary<int, List<string>> expected, string op)
    {
        // Clear is handled first because "c" has no second character, and reading op[1] below
        // would throw.
        if (op == "c")
        {
            map.Clear();
            expected.Clear();
            return;
        }

        // Keys are single digits: for "+7a" the character '7' becomes 7, while the value keeps the
        // digit as "7a", so a value in the wrong run is easy to spot.
        int key = op[1] - '0';
        string value = op.Substring(1);
        switch (op[0])
        {
            case '+':
                map.Add(key, value);
                if (!expected.TryGetValue(key, out var values))
                {
                    expected[key] = values = [];
                }

                values.Add(value);
                break;
            case '-':
                bool removed = map.Remove(key, value);
                // The model's own removal supplies the expected answer. An absent key stops at the
                // left operand and gives false, and List.Remove drops only the first equal value,
                // as the map must.
                Assert.Equal(expected.TryGetValue(key, out var current) && current.Remove(value), removed);
                // A key whose last value went must disappear from the model, as it does from the
                // map. For an absent key current is null and the pattern does not match.
                if (current is { Count: 0 })
                {
                    expected.Remove(key);
                }

                break;
            case 'x':
                Assert.Equal(expected.Remove(key), map.RemoveAll(key));
                break;
        }
    }

    private static void AssertRangesPartitionList(GameEngineMultiDictionary<int, string> map, Dictionary<int, List<string>> expected)
    {
        Assert.Equal(expected.Count, map.Count);
        int nodesInRanges = 0;
        foreach ((int key, var values) in expected)
        {
            Assert.True(map.TryGetValue(key, out var range));
            Assert.True(range.IsValid);
            Assert.Equal(values, range.ToArray());
            Assert.Equal(values.Count, range.Count);
            Assert.Null(range.Terminal!.Value);
            // Reading First is possible here because an expected key implies at least one value
            // and its terminal in the list.
            Assert.Same(map.LinkedList.First!.List, range.Terminal.List);

            // The values run straight into the key's own terminal.
            var node = range.First;
            // After as many steps as there are values, the walk must stand on the terminal; a
            // foreign or missing node in the run would break this.
            for (int i = 0; i < values.Count; i++)
            {
                node = node!.Next;
            }

            Assert.Same(range.Terminal, node);
            // The extra one counts the terminal.
            nodesInRanges += values.Count + 1;
        }

        // If the sum equals the list's length, no stray node is left outside the ranges.
        Assert.Equal(map.LinkedList.Count, nodesInRanges);
    }

    private static string Layout(GameEngineLinkedList<string> list)
    {
        var text = new StringBuilder();
        foreach (string value in list)
        {
            text.Append(text.Length == 0 ? "" : " ").Append(value ?? "|");
        }

        return text.ToString();
    }
}
