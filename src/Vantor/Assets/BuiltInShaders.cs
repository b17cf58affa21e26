namespace Vantor;

/// <summary>
/// The GLSL of the built-in shaders. Attribute and uniform names follow the back end's batch layout
/// (position, texture coordinate and colour per vertex; one model-view-projection matrix; one texture).
/// </summary>
internal static class BuiltInShaders
{
    public const string SpriteName = "Vantor/Sprite";
    public const string UiName = "Vantor/UI";
    public const string UnlitName = "Vantor/Unlit";

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;

        """;

    // Texture times vertex colour; the vertex colour already carries the renderer's and the material's colour.
    private const string TexturedFragment = FragmentHead + """
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor;
        }
        """;

    // Opaque: alpha is forced to one so that what the texture leaves transparent still covers what is behind.
    private const string OpaqueFragment = FragmentHead + """
        void main()
        {
            finalColor = vec4((texture(texture0, fragTexCoord) * fragColor).rgb, 1.0);
        }
        """;

    public static Shader[] Create() =>
    [
        new Shader(SpriteName, Vertex, TexturedFragment, RenderQueue.Transparent, alphaBlend: true),
        new Shader(UiName, Vertex, TexturedFragment, RenderQueue.Transparent, alphaBlend: true),
        new Shader(UnlitName, Vertex, OpaqueFragment, RenderQueue.Geometry, alphaBlend: false),
    ];
}
