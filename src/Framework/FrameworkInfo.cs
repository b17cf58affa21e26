namespace Qrx;

/// <summary>Identity of the framework assembly.</summary>
public static class FrameworkInfo
{
    public const string Name = "Framework";
}
