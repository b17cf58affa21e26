/// <summary>The settings of <see cref="LobbyEffectsPassFeature"/>, the lobby's bloom.</summary>
[Serializable]
public class LobbyEffectsSettings : BloomSettingsBase
{
}
