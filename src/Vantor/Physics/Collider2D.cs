namespace Vantor;

/// <summary>The base of 2D collision shapes; 2D trigger callbacks hand over the other object's collider.</summary>
public abstract class Collider2D : Component
{
}
