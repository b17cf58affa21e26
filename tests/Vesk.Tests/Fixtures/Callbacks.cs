/*
 * Takes delegates of several shapes and calls them back, keeping some in static state that
 * outlives a test until Clear empties it.
 */
namespace Fixtures;

public delegate string Formatter(string text, int times);

public delegate void Wide(int a, int b, int c, int d, int e, int f);

/// <summary>Keeps delegates made from Lua functions, to check their identity and their calls.</summary>
public static class Callbacks
{
    private static readonly List<Action> Kept = [];

    public static Formatter? Format { get; set; }

    public static int Count => Kept.Count;

    public static void Keep(Action action) => Kept.Add(action);

    public static bool Forget(Action action) => Kept.Remove(action);

    public static bool SameAsFirst(Action action) => Kept.Count > 0 && ReferenceEquals(Kept[0], action);

    public static void RunAll()
    {
        // Runs over a copy, so an action may call Keep or Forget without breaking the loop.
        foreach (var action in Kept.ToArray())
        {
            action();
        }
    }

    /// <summary>
    /// Format must be set first; the call relies on it.
    /// </summary>
    public static string RunFormat(string text, int times) => Format!(text, times);

    public static int CallFunc(Func<int, int, int> f, int a, int b) => f(a, b);

    public static void CallWide(Wide w) => w(1, 2, 3, 4, 5, 6);

    public static void Clear()
    {
        Kept.Clear();
        Format = null;
    }
}
