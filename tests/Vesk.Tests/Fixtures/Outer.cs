/*
 * Nests types in a class and repeats Where, so the answer tells which was reached.
 */
namespace Fixtures;

public class Outer
{
    public static string Where => "outer";

    public class Inner
    {
        public static string Where => "inner";

        public string Name { get; set; } = "inner instance";
    }

    public enum Kind
    {
        First,
        Second,
    }
}
