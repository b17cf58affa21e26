/*
 * Offers static members whose signatures each put a different conversion between Lua and .NET to
 * the test. The Add overloads record in LastCall which of them ran, so a test can see which one
 * the binding chose. LastCall and Total are static and keep their values from one test to the
 * next.
 */
namespace Fixtures;

/// <summary>Static members for the binding tests: overloads, out, ref, optional and params parameters.</summary>
public static class Calculator
{
    public const int Answer = 42;

    public static readonly string Version = "1.0";

    public static int Total { get; set; }

    public static string LastCall { get; private set; } = "";

    public static int Add(int a, int b)
    {
        LastCall = "int";
        return a + b;
    }

    public static double Add(double a, double b)
    {
        LastCall = "double";
        return a + b;
    }

    public static string Add(string a, string b)
    {
        LastCall = "string";
        return a + b;
    }

    public static bool TryParse(string text, out int value) => int.TryParse(text, out value);

    public static void Swap(ref int a, ref int b) => (a, b) = (b, a);

    /// <summary>
    /// Rounds towards zero, so 17 by 5 gives 3 remainder 2 and -17 by 5 gives -3 remainder -2. A
    /// zero divisor throws.
    /// </summary>
    public static int DivRem(int a, int b, out int remainder)
    {
        remainder = a % b;
        return a / b;
    }

    /// <summary>
    /// Greet("Bo", "hi", 2) gives "hi Bo hi Bo"; zero times gives an empty string.
    /// </summary>
    public static string Greet(string name, string greeting = "hello", int times = 1) =>
        string.Join(" ", Enumerable.Repeat(greeting + " " + name, times));

    /// <summary>
    /// No arguments arrive as an empty array and give 0; a sum beyond int throws.
    /// </summary>
    public static int Sum(params int[] values) => values.Sum();

    /// <summary>The .NET type a script value arrives as, where the parameter is object.</summary>
    public static string TypeOf(object? value) => value?.GetType().Name ?? "null";

    /// <summary>
    /// The type is qualified because inside this class the plain name means the method.
    /// </summary>
    public static string Mood(Fixtures.Mood mood) => mood.ToString();

    public static Mood Angriest() => Fixtures.Mood.Angry;

    public static float Half(float value) => value / 2;

    public static long Wide(long value) => value;

    public static byte Small(byte value) => value;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static byte[] Bytes(string text) => System.Text.Encoding.UTF8.GetBytes(text);

    public static int Length(byte[] data) => data.Length;

    public static int[] Range(int count) => Enumerable.Range(0, count).ToArray();

    public static int Count(int[] values) => values.Length;

    public static double Scaled(double value, double factor = 2.5) => value * factor;

    public static int Twice(in int value) => value * 2;

    public static int OrZero(int? value) => value ?? 0;

    public static string NameOf(Type type) => type.Name;

    public static Type CounterType() => typeof(Counter);

    public static int Broken => throw new InvalidOperationException("getter failed");
}
