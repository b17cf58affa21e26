using System.Text;

namespace Vantor;

/// <summary>
/// Puts together the GLSL a back end compiles for one variant of a pass or a kernel: the version line, a define per
/// enabled keyword, the engine's declarations, the shader's properties as uniforms, its shared block and the stage.
/// <para>Every graphics stage sees: <c>vt_ObjectToWorld</c>, <c>vt_WorldToObject</c>, <c>vt_MatrixV</c>,
/// <c>vt_MatrixP</c>, <c>vt_MatrixVP</c> (mat4), <c>vt_Time</c> (seconds, sine, cosine, frame time),
/// <c>vt_ScreenParams</c> (target width, height, 1/width, 1/height), <c>vt_CameraPosition</c>; a sampler2D per
/// texture property with a <c>_TexelSize</c> vec4 (1/width, 1/height, width, height), a float per float or int
/// property, a vec4 per colour or vector, a mat4 per matrix. <c>VT_VARYING</c> is <c>out</c> in the vertex stage and
/// <c>in</c> in the fragment stage, for varyings declared in the shared block.</para>
/// <para>Vertex stage inputs: <c>vt_Position</c> (vec3), <c>vt_TexCoord</c> (vec2), <c>vt_Color</c> (vec4),
/// <c>vt_Normal</c> (vec3). The standard vertex stage writes the varyings <c>v_uv</c>, <c>v_color</c>,
/// <c>v_normal</c> (world) and <c>v_worldPos</c>, which a fragment stage without a vertex stage of its own reads.
/// Fragment outputs: <c>vt_Target0</c> to <c>vt_Target3</c> (one per colour target), <c>vt_FragColor</c> naming the first.</para>
/// </summary>
internal static class ShaderGlsl
{
    public const int PositionLocation = 0;
    public const int TexCoordLocation = 1;
    public const int ColorLocation = 2;
    public const int NormalLocation = 3;

    private const string EngineUniforms = """
        uniform mat4 vt_ObjectToWorld;
        uniform mat4 vt_WorldToObject;
        uniform mat4 vt_MatrixV;
        uniform mat4 vt_MatrixP;
        uniform mat4 vt_MatrixVP;
        uniform vec4 vt_Time;
        uniform vec4 vt_ScreenParams;
        uniform vec3 vt_CameraPosition;

        """;

    private const string VertexInputs = """
        #define VT_VARYING out
        layout(location = 0) in vec3 vt_Position;
        layout(location = 1) in vec2 vt_TexCoord;
        layout(location = 2) in vec4 vt_Color;
        layout(location = 3) in vec3 vt_Normal;

        """;

    private const string FragmentOutputs = """
        #define VT_VARYING in
        layout(location = 0) out vec4 vt_Target0;
        layout(location = 1) out vec4 vt_Target1;
        layout(location = 2) out vec4 vt_Target2;
        layout(location = 3) out vec4 vt_Target3;
        #define vt_FragColor vt_Target0

        """;

    private const string StandardVaryings = """
        VT_VARYING vec2 v_uv;
        VT_VARYING vec4 v_color;
        VT_VARYING vec3 v_normal;
        VT_VARYING vec3 v_worldPos;

        """;

    private const string StandardVertex = """
        void main()
        {
            vec4 world = vt_ObjectToWorld * vec4(vt_Position, 1.0);
            v_worldPos = world.xyz;
            v_normal = mat3(transpose(vt_WorldToObject)) * vt_Normal;
            v_uv = vt_TexCoord;
            v_color = vt_Color;
            gl_Position = vt_MatrixVP * world;
        }

        """;

    public static string Vertex(ShaderPass pass, uint variant) => Stage(pass, variant, vertex: true);

    public static string Fragment(ShaderPass pass, uint variant) => Stage(pass, variant, vertex: false);

    public static string Kernel(ComputeKernel kernel, uint variant)
    {
        var owner = kernel.Owner;
        var text = new StringBuilder(1024);
        text.Append("#version 430 core\n");
        AppendDefines(text, owner.Keywords, variant);
        text.Append("uniform vec4 vt_Time;\n");
        AppendBlock(text, owner.Common);
        AppendBlock(text, kernel.Source);
        return text.ToString();
    }

    private static string Stage(ShaderPass pass, uint variant, bool vertex)
    {
        var owner = pass.Owner;
        var vertexBlock = pass.Vertex ?? owner.Vertex;
        var text = new StringBuilder(2048);
        text.Append("#version 330 core\n");
        text.Append(vertex ? "#define VT_VERTEX 1\n" : "#define VT_FRAGMENT 1\n");
        AppendDefines(text, (string[])pass.Keywords, variant);
        text.Append(vertex ? VertexInputs : FragmentOutputs);
        text.Append(EngineUniforms);
        foreach (var property in owner.Properties)
        {
            text.Append(property.Type switch
            {
                ShaderPropertyType.Texture => $"uniform sampler2D {property.Name};\nuniform vec4 {property.Name}_TexelSize;\n",
                ShaderPropertyType.Color or ShaderPropertyType.Vector => $"uniform vec4 {property.Name};\n",
                ShaderPropertyType.Matrix => $"uniform mat4 {property.Name};\n",
                _ => $"uniform float {property.Name};\n",
            });
        }

        if (vertexBlock == null)
        {
            text.Append(StandardVaryings);
        }

        AppendBlock(text, owner.Common);
        if (vertex)
        {
            if (vertexBlock == null)
            {
                text.Append(StandardVertex);
            }
            else
            {
                AppendBlock(text, vertexBlock);
            }
        }
        else
        {
            AppendBlock(text, pass.Fragment);
        }

        return text.ToString();
    }

    private static void AppendDefines(StringBuilder text, string[] keywords, uint variant)
    {
        for (int i = 0; i < keywords.Length; i++)
        {
            if ((variant & (1u << i)) != 0)
            {
                text.Append("#define ").Append(keywords[i]).Append(" 1\n");
            }
        }
    }

    private static void AppendBlock(StringBuilder text, ShaderSourceBlock? block)
    {
        if (block == null)
        {
            return;
        }

        // Compile errors then give the line in the shader file.
        text.Append("#line ").Append(block.FirstLine).Append('\n');
        text.Append(block.Text);
    }
}
