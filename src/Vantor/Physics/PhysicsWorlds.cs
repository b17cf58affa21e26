namespace Vantor;

/// <summary>An engine's two physics worlds (3D and 2D); their contact passes run in every fixed step.</summary>
internal sealed class PhysicsWorlds
{
    public PhysicsWorlds()
    {
        Engine.Current.AfterFixedUpdate += Step;
    }

    public PhysicsWorld World3D { get; } = new(is2D: false);

    public PhysicsWorld World2D { get; } = new(is2D: true);

    public static PhysicsWorlds Current => Engine.Current.GetSubsystem<PhysicsWorlds>();

    private void Step()
    {
        World3D.Step();
        World2D.Step();
    }
}
