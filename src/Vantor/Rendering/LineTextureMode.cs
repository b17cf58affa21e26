namespace Vantor;

/// <summary>How a line's texture runs along it: once over the whole line, or repeated once per world unit.</summary>
public enum LineTextureMode
{
    Stretch,
    Tile,
}
