using UnusedInVesk;

namespace Orvane.ContentBuilder;

/// <summary>
/// A build: the content source folder (it holds "src/"), the output folder (it receives "src/"), the key
/// settings the envelopes are written with, the files written for the Lua scripts, and the content version the
/// tree's lists carry (1.0 when none is given).
/// </summary>
public sealed record ContentBuildOptions(string SourceFolder, string OutputFolder, ContentKeySettings Keys, ScriptForms Scripts = ScriptForms.Pack,
    ModuleVersion? Version = null);
