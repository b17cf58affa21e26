using System.Numerics;
using Raylib_cs;
using Vantor.Rendering;

namespace Vantor;

/// <summary>
/// The immediate-mode GUI of one engine: the draw list of the frame, the layout groups, the pointer and the
/// control that holds it. A pass begins with the first GUI call of a frame; at the end of the frame the draw list
/// is drawn through the frame renderer's back end, over everything else.
/// </summary>
internal sealed class GuiState
{
    private readonly List<LayoutGroup> m_Groups = new();
    private int m_PassFrame = -1;
    private bool m_PreviousHeld;
    private bool m_LastPassReleased;
    private int m_NextControlId;

    public GuiState()
    {
        Engine.Current.FrameEnded += DrawFrame;
    }

    public static GuiState Current => Engine.Current.GetSubsystem<GuiState>();

    public GuiDrawList DrawList { get; } = new();

    public GuiSkin Skin { get; set; } = GuiSkin.CreateDefault();

    /// <summary>Multiplies everything drawn: texts and backgrounds.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies the texts drawn.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Multiplies the backgrounds drawn.</summary>
    public Color BackgroundColor { get; set; } = Color.White;

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>Set when tests or a host feed the pointer; the window's mouse is then left alone.</summary>
    public bool ExternalPointer { get; set; }

    public bool QueuedClick { get; set; }

    /// <summary>Whether the button went down during this pass.</summary>
    public bool PressedThisPass { get; private set; }

    public bool ReleasedThisPass { get; private set; }

    /// <summary>The control the pointer went down on, 0 for none.</summary>
    public int ActiveControl { get; set; }

    public GuiDrawRenderer Renderer { get; } = new();

    /// <summary>Starts this frame's pass on the first GUI call of the frame.</summary>
    public void EnsurePass()
    {
        int frame = Time.FrameCount;
        if (frame == m_PassFrame)
        {
            return;
        }

        m_PassFrame = frame;
        DrawList.Clear();

        // Each pass starts untinted, whatever a caller of the last one left set.
        Color = Color.White;
        ContentColor = Color.White;
        BackgroundColor = Color.White;
        m_Groups.Clear();
        m_NextControlId = 0;
        ReadWindowPointer();

        // The control held since a press lets go one pass after the release, so that pass can still see its click.
        if (m_LastPassReleased)
        {
            ActiveControl = 0;
        }

        if (QueuedClick)
        {
            QueuedClick = false;
            PressedThisPass = true;
            ReleasedThisPass = true;
            m_PreviousHeld = false;
        }
        else
        {
            PressedThisPass = PointerHeld && !m_PreviousHeld;
            ReleasedThisPass = !PointerHeld && m_PreviousHeld;
            m_PreviousHeld = PointerHeld;
        }

        m_LastPassReleased = ReleasedThisPass;
        m_Groups.Add(LayoutGroup.Root(new Rect(0f, 0f, Screen.Width, Screen.Height)));
    }

    public int NextControlId() => ++m_NextControlId;

    /// <summary>A command with the pass's current tints.</summary>
    public GuiDrawCommand Command(GuiDrawKind kind, Rect rect, string text, GuiStyle style, GuiControlState look) =>
        new(kind, rect, text, style, look) { TextTint = ContentColor * Color, BackgroundTint = BackgroundColor * Color };

    /// <summary>The innermost layout group of this pass.</summary>
    public ref LayoutGroup CurrentGroup => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_Groups)[^1];

    public int GroupDepth => m_Groups.Count;

    public void PushGroup(in LayoutGroup group) => m_Groups.Add(group);

    public LayoutGroup PopGroup()
    {
        if (m_Groups.Count <= 1)
        {
            throw new InvalidOperationException("GUI layout: an end call has no matching begin call.");
        }

        var group = m_Groups[^1];
        m_Groups.RemoveAt(m_Groups.Count - 1);
        return group;
    }

    private void ReadWindowPointer()
    {
        if (ExternalPointer || Engine.Current.Renderer is not PipelineFrameRenderer { Backend.DrawsPixels: true })
        {
            return;
        }

        // With a window, the mouse is the pointer.
        var mouse = Raylib.GetMousePosition();
        PointerPosition = mouse;
        PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
    }

    private void DrawFrame()
    {
        if (m_PassFrame != Time.FrameCount || DrawList.Count == 0)
        {
            return;
        }

        if (Engine.Current.Renderer is PipelineFrameRenderer renderer)
        {
            try
            {
                Renderer.Draw(renderer.Backend, DrawList, Screen.Width, Screen.Height);
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
            }
        }
    }
}
