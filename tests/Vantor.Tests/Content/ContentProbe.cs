namespace Vantor.Tests.Content;

/// <summary>A component whose members refer to package assets by name, and which counts its awakenings.</summary>
public sealed class ContentProbe : Behaviour
{
    public static int Awakes;

    public TextAsset? Config;

    public Sprite? Icon;

    public int Speed;

    protected override void Awake() => Awakes++;
}
