/*
 * Turns the text of one shader library file into a ShaderDefinition or a ComputeDefinition. Parse
 * wraps the text in a Reader, and the first directive chooses between ParseShader and
 * ParseCompute, which then loop over the remaining directives until none is left. The Reader's
 * position is the state they share: a directive that opens GLSL must be followed at once by a call
 * to Block, or the next NextDirective meets the GLSL and fails. Passes are gathered in a
 * PassBuilder and become ShaderPass objects only when closed. Errors in the directives are raised
 * as a FormatException made by Reader.Error, so no half-read definition is returned.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Vantor;

/// <summary>
/// Reads the shader library's files. A file is GLSL in blocks, with directives on lines that begin with '@':
/// <code>
/// @shader Vantor/Unlit            (or @compute Name for a compute shader)
/// @queue Geometry                 a number or Background, Geometry, AlphaTest, Transparent, Overlay
/// @lod 300                        the level of detail; drawn only while the (global) maximum is at least that
/// @property _Color color 1 1 1 1  float, int, color, vector, texture (white, black, gray, bump), matrix
/// @property _Tint color 1 1 1 1 main  a colour flagged as the main colour (Material.Color), at most one
/// @keywords _RIM_ON               keywords with variants: shader-wide before the first pass, else for the pass
/// @blend alpha                    off, alpha, additive, premultiplied, or two factors (SrcAlpha OneMinusSrcAlpha)
/// @zwrite on  @ztest lequal  @cull back
/// @common                         GLSL every stage sees (then @vertex before the first pass: every pass's vertex stage)
/// @pass Forward
/// @tags LightMode=UniversalForward
/// @vertex / @fragment             the pass's stages; a pass without a vertex stage takes the shared or standard one
/// @kernel Name                    a compute kernel's GLSL, with its layout(local_size_...) line
/// </code>
/// Lines beginning with "//" outside blocks are comments. Errors name the file and line.
/// </summary>
internal static partial class ShaderFileParser
{
    /// <summary>
    /// The return type is object because the two kinds of file give unrelated types, so the caller
    /// has to test which one it got. The first directive is already consumed when the kind is
    /// known, and is therefore handed on as the head that carries the name.
    /// </summary>
    public static object Parse(string text, string fileName)
    {
        var reader = new Reader(text, fileName);
        var first = reader.NextDirective() ?? throw reader.Error("the file has no @shader or @compute line");
        return first.Word switch
        {
            "shader" => ParseShader(reader, first),
            "compute" => ParseCompute(reader, first),
            _ => throw reader.Error("a shader file begins with @shader or @compute, not @" + first.Word, first.Line),
        };
    }

    private static ShaderDefinition ParseShader(Reader reader, Directive head)
    {
        string name = head.Rest(reader);
        int queue = RenderQueue.Geometry;
        int lod = 0;
        var properties = new List<ShaderProperty>();
        var sharedKeywords = new List<string>();
        ShaderSourceBlock? common = null;
        ShaderSourceBlock? sharedVertex = null;
        RenderState? sharedState = null;
        var passes = new List<ShaderPass>();
        PassBuilder? pass = null;

        while (reader.NextDirective() is { } directive)
        {
            switch (directive.Word)
            {
                case "queue" when pass == null:
                    queue = ParseQueue(directive.Rest(reader), reader, directive);
                    break;
                case "lod" when pass == null:
                    // NumberStyles.None accepts digits only, so "-1", "+5" and "3 00" are all
                    // rejected, as is a number too large for an int.
                    lod = int.TryParse(directive.Rest(reader), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int level)
                        ? level
                        : throw reader.Error("@lod takes a whole number of 0 or more", directive.Line);
                    break;
                case "property" when pass == null:
                    var property = ParseProperty(directive, reader);
                    // The new property is checked before it is added, so the search sees only
                    // earlier ones and the error names the later of the two.
                    if (property.IsMainColor && properties.Exists(static p => p.IsMainColor))
                    {
                        throw reader.Error("a shader has one main colour; '" + property.Name + "' is a second", directive.Line);
                    }

                    properties.Add(property);
                    break;
                case "keywords" when pass == null:
                    sharedKeywords.AddRange(directive.Words);
                    break;
                case "keywords":
                    pass!.Keywords.AddRange(directive.Words);
                    break;
                case "common" when pass == null:
                    common = reader.Block();
                    break;
                case "vertex" when pass == null:
                    sharedVertex = reader.Block();
                    break;
                case "vertex":
                    pass!.Vertex = reader.Block();
                    break;
                case "fragment" when pass != null:
                    pass.Fragment = reader.Block();
                    break;
                case "pass":
                    if (pass != null)
                    {
                        passes.Add(pass.Build(passes.Count, sharedKeywords, reader));
                    }

                    // Each pass starts from the shared state, not from that of the pass before it.
                    // State directives replace the value through "with" copies, so a change in one
                    // pass does not leak into another.
                    pass = new PassBuilder(directive.Rest(reader), sharedState ?? DefaultState(queue), directive.Line);
                    break;
                case "tags" when pass != null:
                    foreach (string tag in directive.Words)
                    {
                        int equals = tag.IndexOf('=', StringComparison.Ordinal);
                        // Both sides need at least one character: "=Forward" and "LightMode="
                        // fail. The split is at the first '=', so "A=B=C" gives the name A and the
                        // value "B=C". A repeated name takes the later value.
                        if (equals <= 0 || equals == tag.Length - 1)
                        {
                            throw reader.Error("a tag is Name=Value, not '" + tag + "'", directive.Line);
                        }

                        pass.Tags[tag[..equals]] = tag[(equals + 1)..];
                    }

                    break;
                case "blend" or "zwrite" or "ztest" or "cull":
                    var state = pass?.State ?? sharedState ?? DefaultState(queue);
                    state = ParseState(state, directive, reader);
                    if (pass != null)
                    {
                        pass.State = state;
                    }
                    else
                    {
                        sharedState = state;
                    }

                    break;
                default:
                    throw reader.Error("@" + directive.Word + " is not known here", directive.Line);
            }
        }

        if (pass == null)
        {
            throw reader.Error("the shader has no @pass");
        }

        passes.Add(pass.Build(passes.Count, sharedKeywords, reader));
        return new ShaderDefinition(name, reader.FileName, queue, [.. properties], common, sharedVertex, [.. passes]) { Lod = lod };
    }

    /// <summary>
    /// There are no sections here: keywords and common GLSL are used only after the loop, so they
    /// may stand before, between or after the kernels and belong to the whole shader.
    /// </summary>
    private static ComputeDefinition ParseCompute(Reader reader, Directive head)
    {
        string name = head.Rest(reader);
        var keywords = new List<string>();
        ShaderSourceBlock? common = null;
        var kernels = new List<ComputeKernel>();
        while (reader.NextDirective() is { } directive)
        {
            switch (directive.Word)
            {
                case "keywords":
                    keywords.AddRange(directive.Words);
                    break;
                case "common":
                    common = reader.Block();
                    break;
                case "kernel":
                    string kernelName = directive.Rest(reader);
                    // The block is read first because the group sizes are searched in this
                    // kernel's own text; a size it does not state there becomes 1.
                    var source = reader.Block();
                    kernels.Add(new ComputeKernel(
                        kernels.Count,
                        kernelName,
                        source,
                        LocalSize(source.Text, 'x'),
                        LocalSize(source.Text, 'y'),
                        LocalSize(source.Text, 'z')));
                    break;
                default:
                    throw reader.Error("@" + directive.Word + " is not known in a compute shader", directive.Line);
            }
        }

        if (kernels.Count == 0)
        {
            throw reader.Error("the compute shader has no @kernel");
        }

        return new ComputeDefinition(name, reader.FileName, [.. keywords], common, [.. kernels]);
    }

    private static RenderState DefaultState(int queue) => RenderQueue.IsOpaque(queue) ? RenderState.Opaque : RenderState.Transparent;

    /// <summary>
    /// Names match with exact case, so "geometry" is tried as a number and fails. "-1" parses as an
    /// integer but is refused by the range check, while "0" is accepted.
    /// </summary>
    private static int ParseQueue(string text, Reader reader, Directive directive) => text switch
    {
        "Background" => RenderQueue.Background,
        "Geometry" => RenderQueue.Geometry,
        "AlphaTest" => RenderQueue.AlphaTest,
        "Transparent" => RenderQueue.Transparent,
        "Overlay" => RenderQueue.Overlay,
        _ => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) && value >= 0
            ? value
            : throw reader.Error("a queue is a name or a whole number, not '" + text + "'", directive.Line),
    };

    /// <summary>
    /// Words holds the name, the type and then the default, without the directive's own word. Type
    /// names are matched with exact case.
    /// </summary>
    private static ShaderProperty ParseProperty(Directive directive, Reader reader)
    {
        string[] words = directive.Words;
        if (words.Length < 2)
        {
            throw reader.Error("a property is '@property name type [default]'", directive.Line);
        }

        string name = words[0];
        var type = words[1] switch
        {
            "float" => ShaderPropertyType.Float,
            "int" => ShaderPropertyType.Int,
            "color" => ShaderPropertyType.Color,
            "vector" => ShaderPropertyType.Vector,
            "texture" => ShaderPropertyType.Texture,
            "matrix" => ShaderPropertyType.Matrix,
            _ => throw reader.Error("'" + words[1] + "' is not a property type", directive.Line),
        };

        if (type == ShaderPropertyType.Texture)
        {
            string texture = words.Length > 2 ? words[2] : "white";
            if (texture is not ("white" or "black" or "gray" or "bump" or "clear"))
            {
                throw reader.Error("a texture's default is white, black, gray, bump or clear, not '" + texture + "'", directive.Line);
            }

            return new ShaderProperty(name, type, Vector4.Zero, texture);
        }

        // "main" is a flag only as the last word of a colour. Anywhere else it is read as a number
        // and rejected.
        bool main = type == ShaderPropertyType.Color && words.Length > 2 && words[^1] == "main";
        // The name, the type and the flag are not numbers: "_Tint color 1 0 0 main" has six words,
        // so 6 - 2 - 1 = 3 numbers remain.
        float[] numbers = new float[words.Length - 2 - (main ? 1 : 0)];
        for (int i = 0; i < numbers.Length; i++)
        {
            if (!float.TryParse(words[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]))
            {
                throw reader.Error("'" + words[i + 2] + "' is not a number", directive.Line);
            }
        }

        // Missing components are filled by type: a colour without numbers is opaque white, "color
        // 0.5" gives (0.5, 0, 0, 1) and "vector 0.5" gives (0.5, 0, 0, 0). A float or int sits in
        // X.
        var value = type switch
        {
            ShaderPropertyType.Color when numbers.Length == 0 => Vector4.One,
            ShaderPropertyType.Color or ShaderPropertyType.Vector => new Vector4(
                numbers.Length > 0 ? numbers[0] : 0f,
                numbers.Length > 1 ? numbers[1] : 0f,
                numbers.Length > 2 ? numbers[2] : 0f,
                numbers.Length > 3 ? numbers[3] : (type == ShaderPropertyType.Color ? 1f : 0f)),
            _ => new Vector4(numbers.Length > 0 ? numbers[0] : 0f, 0f, 0f, 0f),
        };
        return new ShaderProperty(name, type, value, "") { IsMainColor = main };
    }

    /// <summary>
    /// Returns a copy of the given state with one setting replaced, so the caller must store the
    /// result. A directive without a value leaves first empty, which matches no named value and
    /// ends in that directive's error.
    /// </summary>
    private static RenderState ParseState(RenderState state, Directive directive, Reader reader)
    {
        string[] words = directive.Words;
        string first = words.Length > 0 ? words[0].ToLowerInvariant() : "";
        switch (directive.Word)
        {
            case "blend":
                return first switch
                {
                    "off" => state with { SourceBlend = BlendFactor.One, DestinationBlend = BlendFactor.Zero },
                    "alpha" => state with { SourceBlend = BlendFactor.SrcAlpha, DestinationBlend = BlendFactor.OneMinusSrcAlpha },
                    "additive" => state with { SourceBlend = BlendFactor.SrcAlpha, DestinationBlend = BlendFactor.One },
                    "premultiplied" => state with { SourceBlend = BlendFactor.One, DestinationBlend = BlendFactor.OneMinusSrcAlpha },
                    _ when words.Length == 2 &&
                           Enum.TryParse(words[0], ignoreCase: true, out BlendFactor source) &&
                           Enum.TryParse(words[1], ignoreCase: true, out BlendFactor destination) =>
                        state with { SourceBlend = source, DestinationBlend = destination },
                    _ => throw reader.Error("@blend takes off, alpha, additive, premultiplied or two factors", directive.Line),
                };
            case "zwrite":
                return first switch
                {
                    "on" => state with { DepthWrite = true },
                    "off" => state with { DepthWrite = false },
                    _ => throw reader.Error("@zwrite takes on or off", directive.Line),
                };
            case "ztest":
                return first switch
                {
                    "never" => state with { DepthTest = CompareFunction.Never },
                    "less" => state with { DepthTest = CompareFunction.Less },
                    "equal" => state with { DepthTest = CompareFunction.Equal },
                    "lequal" => state with { DepthTest = CompareFunction.LessEqual },
                    "greater" => state with { DepthTest = CompareFunction.Greater },
                    "notequal" => state with { DepthTest = CompareFunction.NotEqual },
                    "gequal" => state with { DepthTest = CompareFunction.GreaterEqual },
                    "always" => state with { DepthTest = CompareFunction.Always },
                    _ => throw reader.Error("'" + first + "' is not a depth test", directive.Line),
                };
            default:
                return first switch
                {
                    "off" => state with { Cull = CullMode.Off },
                    "front" => state with { Cull = CullMode.Front },
                    "back" => state with { Cull = CullMode.Back },
                    _ => throw reader.Error("@cull takes off, front or back", directive.Line),
                };
        }
    }

    /// <summary>
    /// Takes the first size given for the axis, and 1 where there is none, which is also GLSL's
    /// default. For "local_size_x = 8, local_size_y = 4" the results are 8, 4 and 1 for x, y and z.
    /// </summary>
    private static int LocalSize(string source, char axis)
    {
        var match = LocalSizePattern().Match(source);
        while (match.Success)
        {
            if (match.Groups[1].Value[0] == axis)
            {
                return int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture);
            }

            match = match.NextMatch();
        }

        return 1;
    }

    /// <summary>
    /// Group 1 is the axis letter and group 2 the decimal digits; LocalSize depends on that order.
    /// </summary>
    [GeneratedRegex(@"local_size_([xyz])\s*=\s*(\d+)")]
    private static partial Regex LocalSizePattern();

    private sealed class PassBuilder(string name, RenderState state, int line)
    {
        public string Name { get; } = name;

        public RenderState State { get; set; } = state;

        public Dictionary<string, string> Tags { get; } = new(StringComparer.Ordinal);

        public List<string> Keywords { get; } = [];

        public ShaderSourceBlock? Vertex { get; set; }

        public ShaderSourceBlock? Fragment { get; set; }

        public ShaderPass Build(int index, List<string> sharedKeywords, Reader reader)
        {
            if (Fragment == null)
            {
                throw reader.Error("pass '" + Name + "' has no @fragment", line);
            }

            // Copies the list, since adding to the shared one would give this pass's keywords to
            // later passes. Shared keywords come first, then the pass's own in file order.
            var keywords = new List<string>(sharedKeywords);
            foreach (string keyword in Keywords)
            {
                if (!keywords.Contains(keyword))
                {
                    keywords.Add(keyword);
                }
            }

            // The limit applies to the merged list: 20 shared and 13 different own keywords make
            // 33 and fail, but a pass keyword that is also shared counts once.
            if (keywords.Count > 32)
            {
                throw reader.Error("pass '" + Name + "' has more than 32 keywords", line);
            }

            return new ShaderPass(index, Name, Tags, State, [.. keywords], Vertex, Fragment);
        }
    }

    /// <summary>
    /// Word comes without its '@' and in lower case; Words keep their case, as names and keywords
    /// need it. Line counts from 1.
    /// </summary>
    private readonly record struct Directive(string Word, string[] Words, int Line)
    {
        /// <summary>
        /// Joins the words with single spaces, so names may contain spaces but runs of them
        /// collapse. It also enforces that a value is present.
        /// </summary>
        public string Rest(Reader reader) =>
            Words.Length > 0 ? string.Join(' ', Words) : throw reader.Error("@" + Word + " needs a value", Line);
    }

    private sealed class Reader(string text, string fileName)
    {
        private readonly string[] _lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        /// <summary>
        /// Index of the next unread line, counted from 0. It only moves forward, and both reading
        /// methods advance it.
        /// </summary>
        private int _next;

        public string FileName { get; } = fileName;

        /// <summary>The next directive, skipping blank and comment lines; text outside a block is an error.</summary>
        public Directive? NextDirective()
        {
            while (_next < _lines.Length)
            {
                string line = _lines[_next].Trim();
                int number = ++_next;
                if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal))
                {
                    continue;
                }

                if (line[0] != '@')
                {
                    throw Error("GLSL outside a block (after @common, @vertex, @fragment or @kernel)", number);
                }

                string[] words = line[1..].Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length == 0)
                {
                    throw Error("an empty directive", number);
                }

                return new Directive(words[0].ToLowerInvariant(), words[1..], number);
            }

            return null;
        }

        /// <summary>The lines up to the next directive.</summary>
        public ShaderSourceBlock Block()
        {
            int first = _next + 1;
            var block = new StringBuilder();
            // Stops at the '@' line without consuming it, so NextDirective reads it next. Blank
            // and "//" lines are kept, which keeps the block's lines in step with the file's. GLSL
            // in a block therefore cannot have a line that begins with '@'.
            while (_next < _lines.Length && !_lines[_next].TrimStart().StartsWith('@'))
            {
                block.Append(_lines[_next]).Append('\n');
                _next++;
            }

            return new ShaderSourceBlock(block.ToString(), first);
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can use it in throw expressions
        /// inside switch arms and after "??". A line of 0 means the error concerns the whole file,
        /// and the number is left out.
        /// </summary>
        public FormatException Error(string message, int line = 0) =>
            new(line > 0 ? $"{FileName}:{line}: {message}" : $"{FileName}: {message}");
    }
}
