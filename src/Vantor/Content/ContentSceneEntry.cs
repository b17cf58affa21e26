namespace Vantor.Content;

/// <summary>One scene of a content package: the name it is loaded by and the archive entry of its description.</summary>
public sealed record ContentSceneEntry(string Name, string Entry);
