/// <summary>The settings of <see cref="CustomBloomPassFeature"/> and <see cref="CustomSingleRTBloomFeature"/>.</summary>
[Serializable]
public class CustomBloomSettings : BloomSettingsBase
{
}
