namespace Vantor;

/// <summary>
/// The GUI elements drawn during one frame's GUI pass, in drawing order (later ones cover earlier ones). Emptied
/// when the next pass begins; its storage is reused, so a steady GUI allocates no list per frame.
/// </summary>
public sealed class GuiDrawList
{
    private readonly List<GuiDrawCommand> m_Commands = new();

    public IReadOnlyList<GuiDrawCommand> Commands => m_Commands;

    public int Count => m_Commands.Count;

    public GuiDrawCommand this[int index] => m_Commands[index];

    /// <summary>The first command of this kind with exactly this text, or null.</summary>
    public GuiDrawCommand? Find(GuiDrawKind kind, string text)
    {
        foreach (var command in m_Commands)
        {
            if (command.Kind == kind && command.Text == text)
            {
                return command;
            }
        }

        return null;
    }

    internal void Clear() => m_Commands.Clear();

    internal int Add(in GuiDrawCommand command)
    {
        m_Commands.Add(command);
        return m_Commands.Count - 1;
    }

    internal void Set(int index, in GuiDrawCommand command) => m_Commands[index] = command;
}
