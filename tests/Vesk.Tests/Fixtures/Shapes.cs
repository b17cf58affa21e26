namespace Fixtures;

public interface IShape
{
    string Name { get; }

    double Area();
}

/// <summary>Hands out objects of a non-public class through a bound interface.</summary>
public static class Shapes
{
    public static IShape Square(double side) => new SquareShape(side);

    private sealed class SquareShape(double side) : IShape
    {
        public string Name => "square";

        public double Area() => side * side;
    }
}
