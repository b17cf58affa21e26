namespace Vantor.Rendering;

/// <summary>One kernel run over a number of thread groups; the kernel's textures, buffers and parameters are the shader's current ones.</summary>
public readonly record struct ComputeDispatch(ComputeShader Shader, int Kernel, int GroupsX, int GroupsY, int GroupsZ);
