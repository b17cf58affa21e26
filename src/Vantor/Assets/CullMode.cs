namespace Vantor;

/// <summary>Which triangle faces are not drawn. Front faces wind counter-clockwise as seen by the camera.</summary>
public enum CullMode
{
    Off,
    Front,
    Back,
}
