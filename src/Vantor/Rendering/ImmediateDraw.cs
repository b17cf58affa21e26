using System.Numerics;
using Vantor.UI;

namespace Vantor;

/// <summary>
/// Immediate line drawing over the frame, for debug outlines drawn from the GUI pass: <see cref="Begin"/> with a
/// material pass, <see cref="Vertex"/> pairs (each pair a line), <see cref="End"/>. Vertices are in screen pixels
/// (origin bottom-left) unless <see cref="LoadOrtho"/> made them normalised (0..1 across the screen);
/// <see cref="PushMatrix"/> and <see cref="PopMatrix"/> keep and restore that choice. The lines of a frame are drawn
/// at its end over everything else, <see cref="LineWidth"/> pixels wide, in the order they were given; without a
/// frame renderer (headless) they are dropped.
/// </summary>
public static class ImmediateDraw
{
    /// <summary>The mode of <see cref="Begin"/>: every two vertices are a line.</summary>
    public const int Lines = 1;

    /// <summary>The width of the lines in pixels.</summary>
    public static float LineWidth { get; set; } = 1f;

    private static ImmediateLines State => Engine.Current.GetSubsystem<ImmediateLines>();

    /// <summary>Keeps the current coordinate choice, for <see cref="PopMatrix"/>.</summary>
    public static void PushMatrix() => State.Push();

    public static void PopMatrix() => State.Pop();

    /// <summary>From now on vertices are normalised: (0, 0) the screen's lower-left corner, (1, 1) its upper-right.</summary>
    public static void LoadOrtho() => State.Normalised = true;

    /// <summary>From now on vertices are in pixels, origin bottom-left.</summary>
    public static void LoadPixelMatrix() => State.Normalised = false;

    /// <summary>Starts lines drawn with <paramref name="material"/>'s pass (the UI material when null).</summary>
    public static void Begin(int mode, Material? material = null, int pass = 0)
    {
        if (mode != Lines)
        {
            EngineLog.LogError("ImmediateDraw draws lines only (mode " + Lines + "), not mode " + mode + ".");
            return;
        }

        State.Begin(material ?? Graphic.DefaultUIMaterial, pass);
    }

    /// <summary>The colour of the vertices that follow (white at the start of each frame).</summary>
    public static void Color(Color color) => State.Color = color;

    public static void Vertex(Vector3 vertex) => State.Vertex(vertex);

    public static void Vertex3(float x, float y, float z) => State.Vertex(new Vector3(x, y, z));

    public static void End() => State.End();
}
