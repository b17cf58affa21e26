namespace Qrx;

/// <summary>Editor menu paths of the framework's tools (English labels); no use at run time.</summary>
public static class QrxMenuItemIni
{
    public const string Root = "Qrx/";

    public const string Tools = Root + "Tools/";

    public const string Profiler = Root + "Profiler/";
}
