namespace Qrx;

/// <summary>Editor menu paths of the framework's tools (Chinese labels); no use at run time.</summary>
public static class QrxMenuItemIni_Zh
{
    public const string Root = "Qrx/";

    public const string Tools = Root + "工具/";

    public const string Profiler = Root + "性能分析/";
}
