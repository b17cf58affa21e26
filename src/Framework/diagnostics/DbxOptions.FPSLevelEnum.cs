public partial class DbxOptions
{
    /// <summary>The frame-rate targets of the console (-1 lets the platform choose).</summary>
    public enum FPSLevelEnum
    {
        Default = -1,
        Low = 30,
        High = 60,
    }
}
