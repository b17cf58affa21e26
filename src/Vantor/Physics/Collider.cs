namespace Vantor;

/// <summary>The base of 3D collision shapes; trigger callbacks hand over the other object's collider.</summary>
public abstract class Collider : Component
{
}
