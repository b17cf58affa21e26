using UnusedInVesk;

namespace Orvane.ContentBuilder;

/// <summary>
/// A build: the content source folder (it holds "src/"), the output folder (it receives "src/"), and the
/// key settings the envelopes are written with.
/// </summary>
public sealed record ContentBuildOptions(string SourceFolder, string OutputFolder, ContentKeySettings Keys);
