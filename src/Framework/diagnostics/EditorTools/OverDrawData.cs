namespace EditorTools.ParticleEffectProfiler;

/// <summary>The fill figures of one effect at one quality: pixels it should fill, pixels it filled, over samples.</summary>
public class OverDrawData
{
    public int pixDrawTimes;
    public int pixTotal;
    public int pixActualDrawTotal;
    public string quality;

    public OverDrawData(string quality = "") => this.quality = quality;

    /// <summary>The pixels the effect should fill, per sample (0 without samples).</summary>
    public int GetPixDrawAverage() => pixDrawTimes == 0 ? 0 : pixTotal / pixDrawTimes;

    /// <summary>The pixels it filled, per sample (0 without samples).</summary>
    public int GetPixActualDrawAverage() => pixDrawTimes == 0 ? 0 : pixActualDrawTotal / pixDrawTimes;

    /// <summary>The overdraw per pixel: filled over should-fill (0 when nothing should be filled).</summary>
    public int GetPixRate()
    {
        int average = GetPixDrawAverage();
        return average == 0 ? 0 : GetPixActualDrawAverage() / average;
    }

    public string GetPixDrawAverageStr() => "特效原填充像素点：" + GetPixDrawAverage();

    public string GetPixActualDrawAverageStr() => "特效实际填充像素点：" + GetPixActualDrawAverage();

    public string GetPixRateStr() => "平均每像素overdraw率：" + GetPixRate();
}
