namespace Vantor.Tests.PhysicsLayer;

internal static class ColliderExtensions
{
    /// <summary>Sets a component up in line and hands it back.</summary>
    public static T With<T>(this T component, Action<T> setUp) where T : Component
    {
        setUp(component);
        return component;
    }
}
