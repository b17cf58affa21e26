namespace Vantor.Content;

/// <summary>A sprite's rectangle in texture pixels, origin at the bottom-left corner as in <see cref="Texture2D"/>.</summary>
public readonly record struct ContentRect(int X, int Y, int Width, int Height);
