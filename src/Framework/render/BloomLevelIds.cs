using Vantor;

/// <summary>The property ids of the bloom chain's level names "_Bloom0" to "_Bloom9", made once.</summary>
internal static class BloomLevelIds
{
    private static readonly int[] Ids = Make();

    public static int Get(int level) => Ids[level];

    private static int[] Make()
    {
        int[] ids = new int[BloomSettingsBase.MaxIteration];
        for (int i = 0; i < ids.Length; i++)
        {
            ids[i] = Shader.PropertyToID("_Bloom" + i);
        }

        return ids;
    }
}
