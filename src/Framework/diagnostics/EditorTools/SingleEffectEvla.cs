namespace EditorTools.ParticleEffectProfiler;

/// <summary>One effect's fill figures at each quality ("High", "Middle", "Low"), one quality at a time.</summary>
public class SingleEffectEvla
{
    public static readonly string[] Qualities = ["High", "Middle", "Low"];

    public OverDrawData[] overDrawDatas;

    /// <summary>The quality being measured, 1 for the first of <see cref="Qualities"/>.</summary>
    public int qualityIndex = 1;

    public SingleEffectEvla(int qualityIndex = 1)
    {
        overDrawDatas = new OverDrawData[Qualities.Length];
        for (int i = 0; i < Qualities.Length; i++)
        {
            overDrawDatas[i] = new OverDrawData(Qualities[i]);
        }

        ChangeQuality(qualityIndex);
    }

    public OverDrawData Current => overDrawDatas[qualityIndex - 1];

    /// <summary>Counts one sample at the current quality; a sample where neither figure is above 0 is no sample.</summary>
    public void UpdateOneData(int pixDraw, int pixActualDraw)
    {
        if (pixDraw <= 0 && pixActualDraw <= 0)
        {
            return;
        }

        var data = Current;
        data.pixTotal += pixDraw;
        data.pixActualDrawTotal += pixActualDraw;
        data.pixDrawTimes++;
    }

    /// <summary>Switches to the quality at 1-based <paramref name="index"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">No quality has that index.</exception>
    public void ChangeQuality(int index)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(index, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(index, Qualities.Length);
        qualityIndex = index;
    }
}
