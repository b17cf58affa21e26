namespace Vantor;

/// <summary>How a depth test compares a fragment's depth with the stored one.</summary>
public enum CompareFunction
{
    Never,
    Less,
    Equal,
    LessEqual,
    Greater,
    NotEqual,
    GreaterEqual,
    Always,
}
