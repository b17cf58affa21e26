namespace Vantor;

/// <summary>The base of 2D joints; a broken joint is handed to the break callback.</summary>
public abstract class Joint2D : Component
{
}
