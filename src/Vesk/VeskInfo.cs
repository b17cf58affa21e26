namespace Vesk;

/// <summary>Identity of the script binding layer.</summary>
public static class VeskInfo
{
    public const string Name = "Vesk";
}
