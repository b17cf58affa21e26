/// <summary>
/// The prompt and the line being typed, which the console keeps at its bottom: every message line is padded to
/// cover them and then redraws them below itself.
/// </summary>
internal sealed class PromptLine
{
    public string Input { get; private set; } = string.Empty;

    public string Prompt { get; private set; } = string.Empty;

    /// <summary>Takes in an input or prompt record's text.</summary>
    public void Accept(LogMessageType type, string text)
    {
        if (type == LogMessageType.MSG_INPUT)
        {
            Input = text;
        }
        else if (type == LogMessageType.MSG_DOS_PROMPT)
        {
            Prompt = text;
        }
    }

    public void Clear()
    {
        Input = string.Empty;
        Prompt = string.Empty;
    }

    /// <summary>Spaces that blank what is left of the prompt and input after a shorter text, then as many backspaces.</summary>
    public string Filler(string text)
    {
        int n = Prompt.Length + Input.Length - text.Length;
        return n > 0 ? new string(' ', n) + new string('\b', n) : string.Empty;
    }
}
