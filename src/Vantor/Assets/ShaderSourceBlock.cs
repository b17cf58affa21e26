namespace Vantor;

/// <summary>A piece of GLSL from a shader file and the line it starts on, so compile errors point into the file.</summary>
internal sealed record ShaderSourceBlock(string Text, int FirstLine);
