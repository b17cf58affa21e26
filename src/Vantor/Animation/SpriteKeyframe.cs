namespace Vantor;

/// <summary>A sprite shown from a time of a clip on, by the sprite renderer or image of the animated object.</summary>
public readonly record struct SpriteKeyframe(float Time, Sprite? Sprite);
