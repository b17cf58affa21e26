using Vantor;

/// <summary>Holds two material lists and a switch flag; switching is not part of what it does (its operations do nothing).</summary>
public class VrekSwitchMaterial : Behaviour
{
    public Material[] switchMaterials = [];

    public bool isSwitch;

    private Material[] normalMaterials = [];

    // Kept as the component holds it; nothing reads it, since switching does nothing.
#pragma warning disable CS0414
    private bool isNormal = true;
#pragma warning restore CS0414

    public void Switch()
    {
    }

    public void ResetNormal()
    {
    }
}
