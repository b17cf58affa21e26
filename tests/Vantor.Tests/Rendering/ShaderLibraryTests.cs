/*
 * Tests how shader and compute text becomes Shader and ComputeShader objects that are looked up by
 * name. The first two tests read library entries that are already loaded; the others pass text to
 * ShaderLibrary.Add and expect it to be refused. A refusal is a false result with an error in the
 * Log, not an exception, so those tests check both.
 */
using System.Numerics;

using Vantor.Tests.Support;

namespace Vantor.Tests.Rendering;

public class ShaderLibraryTests : EngineTest
{
    [Fact]
    public void AShaderFileGivesPassesTagsStatesPropertiesAndKeywords()
    {
        var shader = Shader.Find("Test/Passes")!;

        Assert.Equal(RenderQueue.Geometry, shader.RenderQueue);
        Assert.Equal(2, shader.PassCount);
        var forward = shader.GetPass(0);
        Assert.Equal(("Forward", "UniversalForward", "Main"), (forward.Name, forward.LightMode, forward.GetTag("Queue")));
        // Keywords are held per pass: this one has both, while the outline pass below knows only
        // _GLOW.
        Assert.Equal(["_GLOW", "_RIM"], forward.Keywords);
        Assert.Equal(RenderState.Opaque, forward.State);
        var outline = shader.GetPass(1);
        Assert.Equal(["_GLOW"], outline.Keywords);
        Assert.Equal(new RenderState(BlendFactor.SrcAlpha, BlendFactor.One, false, CompareFunction.Always, CullMode.Front), outline.State);
        // Passes are found by name as an index, with -1 for an unknown name. The lookup by light
        // mode takes a property id instead of a string.
        Assert.Equal(1, shader.FindPass("Outline"));
        Assert.Equal(-1, shader.FindPass("Missing"));
        Assert.Equal(1, shader.FindPassByLightMode(Shader.PropertyToID("Outline")));

        // Order counts here, because the default values below are read by position: 1 is _Color, 4
        // is _Offset and 5 is _Ramp.
        Assert.Equal(
            [("_MainTex", ShaderPropertyType.Texture), ("_Color", ShaderPropertyType.Color), ("_Strength", ShaderPropertyType.Float),
             ("_Count", ShaderPropertyType.Int), ("_Offset", ShaderPropertyType.Vector), ("_Ramp", ShaderPropertyType.Texture), ("_Space", ShaderPropertyType.Matrix)],
            shader.Properties.Select(p => (p.Name, p.Type)));
        Assert.Equal(new Vector4(1f, 0.5f, 0.25f, 1f), shader.Properties[1].DefaultValue);
        Assert.Equal(new Vector4(1f, 2f, 0f, 0f), shader.Properties[4].DefaultValue);
        Assert.Equal("black", shader.Properties[5].DefaultTexture);
    }

    [Fact]
    public void TheEnginesShadersAndKernelsAreInTheLibraryAndUnknownNamesAreNull()
    {
        var names = Shader.All.Select(s => s.Name).ToList();
        // Only a minimum is required, so the library may hold other shaders, such as the Test ones
        // used here.
        Assert.Superset(new HashSet<string> { "Vantor/Sprite", "Vantor/UI", "Vantor/Unlit", "Vantor/Lit", "Vantor/Particle", "Vantor/Blit" }, names.ToHashSet());
        Assert.Null(Shader.Find("Vantor/Missing"));
        // Two lookups must give the same instance, not equal copies.
        Assert.Same(Shader.Find("Vantor/Sprite"), Shader.Find("Vantor/Sprite"));

        var kernels = ComputeShader.Find("Test/Kernels")!;
        // Kernel indices start at zero, so "Fill" is 0, "Line" is 1 and the count is 2.
        Assert.Equal((0, 1, 2), (kernels.FindKernel("Fill"), kernels.FindKernel("Line"), kernels.KernelCount));
        kernels.GetKernelThreadGroupSizes(0, out int x, out int y, out int z);
        Assert.Equal((8, 8, 1), (x, y, z));
        kernels.GetKernelThreadGroupSizes(1, out x, out y, out z);
        Assert.Equal((64, 1, 1), (x, y, z));
        Assert.Null(ComputeShader.Find("Test/Missing"));
    }

    [Theory]
    [InlineData("", "the file has no @shader or @compute line")]
    [InlineData("@pass P", "begins with @shader or @compute")]
    [InlineData("@shader S\n@property _A float", "has no @pass")]
    [InlineData("@shader S\n@pass P\n@vertex\nvoid main() {}", "pass 'P' has no @fragment")]
    [InlineData("@shader S\nvoid main() {}", ":2: GLSL outside a block")]
    [InlineData("@shader S\n@property _A shiny", ":2: 'shiny' is not a property type")]
    [InlineData("@shader S\n@property _A texture purple", "white, black, gray, bump or clear")]
    [InlineData("@shader S\n@property _A float one", "'one' is not a number")]
    [InlineData("@shader S\n@pass P\n@blend sideways\n@fragment\nx", ":3: @blend takes")]
    [InlineData("@shader S\n@pass P\n@ztest sometimes\n@fragment\nx", "'sometimes' is not a depth test")]
    [InlineData("@shader S\n@pass P\n@tags LightMode\n@fragment\nx", "a tag is Name=Value")]
    [InlineData("@shader S\n@queue Later\n@pass P\n@fragment\nx", "a queue is a name or a whole number")]
    [InlineData("@shader S\n@pass P\n@kernel K\n@fragment\nx", "@kernel is not known here")]
    [InlineData("@compute C\n@keywords A", "has no @kernel")]
    public void AMalformedFileIsRefusedWithItsFileAndLine(string text, string message)
    {

        Assert.False(ShaderLibrary.Add(text, "Bad.shader"));

        // Single makes sure that one mistake is reported once and does not set off further errors.
        var error = Assert.Single(Log.Entries, e => e.Type == EngineLogType.Error);
        Assert.Contains("Bad.shader", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void APassHasAtMostThirtyTwoKeywordsAndANameIsTakenOnce()
    {
        // The names run from _K0 to _K32, which makes 33, one more than the limit.
        string keywords = string.Join(' ', Enumerable.Range(0, 33).Select(i => "_K" + i));

        Assert.False(ShaderLibrary.Add($"@shader Test/TooMany\n@keywords {keywords}\n@pass P\n@fragment\nx", "TooMany.shader"));
        // The name is already taken by one of the engine's shaders, so the newcomer is refused.
        Assert.False(ShaderLibrary.Add("@shader Vantor/Sprite\n@pass P\n@fragment\nx", "Again.shader"));

        Assert.Contains(Log.Entries, e => e.Message.Contains("more than 32 keywords", StringComparison.Ordinal));
        Assert.Contains(Log.Entries, e => e.Message.Contains("Again.shader names a shader that another file already has", StringComparison.Ordinal));
        // After the refusal the name must still resolve, and the pass must lead back to a shader
        // of that name.
        Assert.Equal("Vantor/Sprite", Shader.Find("Vantor/Sprite")!.GetPass(0).Owner.Name);
    }
}
