/// <summary>The layer an overlay camera draws in: a higher priority is drawn later, over the lower ones.</summary>
public enum CameraPriority
{
    None = 0,
    First = 1,
    Second = 2,
    Third = 3,
    Fourth = 4,
    Fifth = 5,
    Sixth = 6,
    Seventh = 7,
    Eighth = 8,
    Ninth = 9,
    Tenth = 10,
}
