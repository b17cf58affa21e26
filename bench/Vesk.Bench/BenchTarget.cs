namespace Orvane.Bench;

/// <summary>The bound class the scripts call in the benchmark: the same work as the raw function.</summary>
public sealed class BenchTarget
{
    public static double Add(double a, double b) => a + b;

    public double Offset { get; set; }

    public double AddTo(double a, double b) => a + b + Offset;
}
