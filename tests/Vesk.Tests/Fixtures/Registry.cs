/// <summary>A class in the global namespace deriving a generic singleton base.</summary>
public class Registry : Fixtures.SingletonBase<Registry>
{
    public string Name { get; set; } = "registry";
}
