namespace Vantor;

/// <summary>What a recorded GUI draw command is.</summary>
public enum GuiDrawKind
{
    Box,
    Label,
    Button,
}
