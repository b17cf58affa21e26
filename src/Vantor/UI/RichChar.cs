namespace Vantor.UI;

/// <summary>One character of a text after its rich-text tags were applied: its size, its colour (when a tag set one) and boldness.</summary>
internal readonly record struct RichChar(int Codepoint, int Size, Color Color, bool HasColor, bool Bold);
