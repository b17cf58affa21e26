using UnusedInVesk;

namespace Orvane.ContentBuilder;

/// <summary>
/// A build: the content source folder (it holds "src/"), the output folder (it receives "src/"), the key
/// settings the envelopes are written with, and the files written for the Lua scripts.
/// </summary>
public sealed record ContentBuildOptions(string SourceFolder, string OutputFolder, ContentKeySettings Keys, ScriptForms Scripts = ScriptForms.Pack);
