namespace Vantor.Content;

/// <summary>Makes the object of one manifest entry from the package's archive.</summary>
public delegate EngineObject ContentObjectReader(ContentPackage package, ContentObjectEntry entry);
