namespace Vantor;

/// <summary>A source of monotonic real time in seconds.</summary>
public interface IClock
{
    double Now { get; }
}
