/*
 * Pins down the results, log lines and exceptions of the text, colour and enumeration helpers,
 * largely through tables of input and expected output. xUnit builds a new StringUtilsTests for
 * each table row, so the constructor attaches a fresh RecordingAppender and _log holds just what
 * that row caused. Dispose then closes the LogScope. GetEnum reports to EngineLog instead, and its
 * test captures that log separately.
 */
using Qrx;
using Vantor;

namespace Framework.Tests.Core;

public sealed class StringUtilsTests : IDisposable
{
    private readonly LogScope _scope = new();
    private readonly RecordingAppender _log = new();

    public StringUtilsTests() => Log.AddAppender(_log);

    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The results are boxed, so a row's expected value must have the parser's own type, such as 0u
    /// for ToUint32 and 0L for ToInt64.
    /// </summary>
    private static readonly Dictionary<string, Func<string, object>> Parsers = new()
    {
        ["ToUint32"] = t => StringUtils.ToUint32(t),
        ["ToInt32"] = t => StringUtils.ToInt32(t),
        ["ToInt32 base 16"] = t => StringUtils.ToInt32(t, 16),
        ["ToInt32 base 2"] = t => StringUtils.ToInt32(t, 2),
        ["ToInt64"] = t => StringUtils.ToInt64(t),
        ["ToFloat"] = t => StringUtils.ToFloat(t),
        ["ToDouble"] = t => StringUtils.ToDouble(t),
        ["ToBool default false"] = t => StringUtils.ToBool(t, false),
        ["ToBool default true"] = t => StringUtils.ToBool(t, true),
    };

    /// <summary>Each row: the parser, the text, and the value, or the error line it logs (value 0), or "raises".</summary>
    public static TheoryData<string, string?, object?, string?> Cases => new()
    {
        { "ToInt32", "", 0, null },
        { "ToInt32", null, 0, null },
        { "ToInt32", " -12 ", -12, null },
        { "ToInt32", "+7", 7, null },
        { "ToInt32", "12a", 0, "string is not Int" },
        { "ToInt32", "2147483648", 0, "string is not Int" },
        { "ToInt32", "1.5", 0, "string is not Int" },
        { "ToUint32", "4294967295", 4294967295u, null },
        { "ToUint32", "-1", 0u, "string is not Uint " },
        { "ToUint32", "x", 0u, "string is not Uint " },
        { "ToInt32 base 16", "ff", 255, null },
        { "ToInt32 base 16", "", 0, null },
        { "ToInt32 base 16", "fg", null, "raises" },
        { "ToInt32 base 2", "101", 5, null },
        { "ToInt64", "-9000000000", -9000000000L, null },
        { "ToInt64", "", 0L, null },
        { "ToInt64", "12a", null, "raises" },
        { "ToFloat", "1.5", 1.5f, null },
        { "ToFloat", "1e3", 1000f, null },
        { "ToFloat", "1,5", 15f, null },
        { "ToFloat", "abc", null, "raises" },
        { "ToDouble", "-0.25", -0.25, null },
        { "ToDouble", "", 0.0, null },
        { "ToDouble", "1.2.3", null, "raises" },
        { "ToBool default false", "1", true, null },
        { "ToBool default false", " TRUE ", true, null },
        { "ToBool default true", "0", false, null },
        { "ToBool default true", "yes", false, null },
        { "ToBool default true", "False", false, null },
        { "ToBool default true", "", true, null },
        { "ToBool default false", null, false, null },
    };

    /// <summary>
    /// Bad text has two outcomes, depending on the parser: "12a" makes ToInt32 log one error and
    /// give 0, while ToInt64 raises on the same text and logs nothing. Overflow counts as bad text
    /// too: 2147483648 is one above the int maximum. ToFloat takes a comma as a group separator, so
    /// "1,5" gives 15.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TolerantParsersGiveTheValueLogAnErrorOrRaise(string parser, string? text, object? expected, string? error)
    {
        if (error == "raises")
        {
            Assert.ThrowsAny<FormatException>(() => Parsers[parser](text!));
            Assert.Empty(_log.Records);
            return;
        }
        Assert.Equal(expected, Parsers[parser](text!));
        if (error is null)
        {
            Assert.Empty(_log.Records);
        }
        else
        {
            // Single fails on zero or several records, so exactly one error line is required.
            Assert.Equal((LogMessageType.MSG_ERROR, error), _log.Records.Select(r => (r.MessageFlag, r.Format)).Single());
        }
    }

    /// <summary>
    /// Names are matched by case, so "warning" is refused with an error and the default comes back.
    /// Empty text gives the default without an error entry.
    /// </summary>
    [Theory]
    [InlineData("Warning", EngineLogType.Warning, false)]
    [InlineData("2", EngineLogType.Error, false)]
    [InlineData("", EngineLogType.Assert, false)]
    [InlineData("warning", EngineLogType.Assert, true)]
    [InlineData("nope", EngineLogType.Assert, true)]
    public void GetEnumTakesAMemberNameOrANumberAndElseLogsAndGivesTheDefault(string text, EngineLogType expected, bool logs)
    {
        using var capture = EngineLog.Capture();
        Assert.Equal(expected, StringUtils.GetEnum(text, EngineLogType.Assert));
        Assert.Equal(logs, capture.Entries.Any(e => e.Type == EngineLogType.Error));
    }

    /// <summary>
    /// The unit steps up while the size is strictly above 1024, so 1048576 is divided once and
    /// stays at 1024.00KB. Rounding to the given digits comes before the two-decimal print: 1025 /
    /// 1024 is rounded to 1.001 and shown as 1.00, and 2.5 with 0 digits becomes 2.00.
    /// </summary>
    [Theory]
    [InlineData(1024f, 2, "1024.00B")]
    [InlineData(1536f, 1, "1.50KB")]
    [InlineData(2.5f, 0, "2.00B")]
    [InlineData(3.5f, 0, "4.00B")]
    [InlineData(0f, 2, "0.00B")]
    [InlineData(1025f, 3, "1.00KB")]
    [InlineData(1048576f, 2, "1024.00KB")]
    [InlineData(1572864f, 2, "1.50MB")]
    [InlineData(3221225472f, 1, "3.00GB")]
    [InlineData(1234567f, 2, "1.18MB")]
    public void FormatDateSizeStepsUpAbove1024RoundsHalvesToEvenAndPrintsTwoDecimals(float size, int digits, string expected)
    {
        Assert.Equal(expected, StringUtils.FormatDateSize(size, digits));
    }

    /// <summary>
    /// The formatter drops line ends and tabs of the input but keeps its spaces. It does not track
    /// quotes, so a comma or bracket inside a string value also starts a new line, as the last row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[2,3]}", "{\n\t\"a\":1,\n\t\"b\":\n\t[\n\t\t2,\n\t\t3\n\t]\n}\n")]
    [InlineData("[{}]", "[\n\t{\n\t}\n]\n")]
    [InlineData("  {\r\n\t\"k\" : \"v w\"\n}", "  \n{\n\t\"k\" : \"v w\"\n}\n")]
    [InlineData("{\"s\":\"x,{y}\"}", "{\n\t\"s\":\"x,\n\t{\n\t\ty\n\t}\n\t\"\n}\n")]
    public void FormatJsonStringPutsMembersAndBracketsOnLinesIndentedByTabs(string json, string expected)
    {
        Assert.Equal(expected, StringUtils.FormatJsonString(json));
        Assert.Empty(_log.Records);
    }

    /// <summary>
    /// A closing bracket is checked against the openers still pending. For "[}" one opener is left,
    /// so the warning gives count 1 and "["; the bracket is left out of the output and the indent
    /// stays.
    /// </summary>
    [Theory]
    [InlineData("[}", "[\n\t", "Count :1 last Char [")]
    [InlineData("]", "", "Count :0 last Char ")]
    [InlineData("{\"a\":1}}", "{\n\t\"a\":1\n}\n", "Count :0 last Char ")]
    public void FormatJsonStringReportsAndSkipsAClosingBracketWithoutItsOpener(string json, string expected, string warning)
    {
        Assert.Equal(expected, StringUtils.FormatJsonString(json));
        Assert.Equal((LogMessageType.MSG_WARNING, warning), _log.Records.Select(r => (r.MessageFlag, r.Format)).Single());
    }

    /// <summary>
    /// Only complete pairs are read, and a missing channel defaults to 1: "1a2" gives red 26 / 255
    /// from "1a", ignores the lone 2, and fills the rest with 1.
    /// </summary>
    [Theory]
    [InlineData("#ff0000", 1f, 0f, 0f, 1f, "ff0000ff")]
    [InlineData("00ff0080", 0f, 1f, 0f, 128 / 255f, "00ff0080")]
    [InlineData("#8", 1f, 1f, 1f, 1f, "ffffffff")]
    [InlineData("1a2", 26 / 255f, 1f, 1f, 1f, "1affffff")]
    [InlineData("", 1f, 1f, 1f, 1f, "ffffffff")]
    public void HexTextsTurnIntoColoursAndBack(string hex, float r, float g, float b, float a, string back)
    {
        var color = ColorUtils.HexToColor(hex);
        Assert.Equal((r, g, b, a), (color.R, color.G, color.B, color.A));
        Assert.Equal(back, ColorUtils.ColorToHex(color));
    }

    [Fact]
    public void ColourHexIsCutNotRoundedOrClampedAndABadPairRaises()
    {
        // A channel is multiplied by 255 and cut: 0.5 gives 127.5, then 7f, and 0.005 gives 1.275,
        // then 01. A channel of 2 gives 510, which is 1fe, so the text grows to nine digits.
        Assert.Equal("7f0001ff", ColorUtils.ColorToHex(new Color(0.5f, 0f, 0.005f, 1f)));
        Assert.Equal("1fe0000ff", ColorUtils.ColorToHex(new Color(2f, 0f, 0f, 1f)));
        Assert.Throws<FormatException>(() => ColorUtils.HexToColor("zz0000"));
        var stage = ColorUtils.StageColor;
        Assert.Equal("81bbea80", ColorUtils.ColorToHex(stage));
        Assert.Equal(0.5f, ColorUtils.GetHDRColorBrightness(new Color(0.1f, 0.5f, 0.3f, 9f)));
    }

    [Fact]
    public void RichTextTagsWrapTheTextAndEachStyleGivesItsOwnCopy()
    {
        Assert.Equal("<color=\"#ff0000ff\">hit</color>", StringUtils.SetRichTextColor("hit", "ff0000"));
        Assert.Equal("<color=\"#00ff00ff\">hit</color>", StringUtils.SetRichTextColor("hit", "#00ff00"));
        Assert.Equal("<size=24>x</size>", StringUtils.SetRichTextSize("x", 24));
        // The tags are not nested: each known style wraps the plain text and the copies are
        // joined. Style names are matched by case, so "I" adds nothing.
        Assert.Equal(
            "<size=12>x</size><b>x</b><i>x</i><color=\"#0000ffff\">x</color>",
            StringUtils.SetRichText("x",
            [
                new("size", "12"), new("b", ""), new("I", ""), new("i", ""), new("color", "#0000ff"),
            ]));
        Assert.Equal("x", StringUtils.SetRichText("x", []));
    }

    [Theory]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("c:\\dir\\n", "c:dir\n")]
    [InlineData("\\u3000x", "u3000x")]
    [InlineData("", "")]
    public void FormatStrTurnsBackslashNIntoALineEndAndDropsEveryOtherBackslash(string text, string expected)
    {
        Assert.Equal(expected, StringUtils.FormatStr(text));
    }

    [Fact]
    public void ReplacementsAndIdeographTests()
    {
        // Pairs match by index. The empty search text is skipped, and "c" stays because the
        // replacement list has no fourth entry.
        Assert.Equal("1-2-c", StringUtils.StringReplace("a-b-c", ["a", "", "b", "c"], ["1", "x", "2"]));
        Assert.Equal("\u3000", StringUtils.WrapSpace("\\u3000"));
        // One ideograph is enough for this check, but the full stop 。 does not count as one.
        Assert.True(StringUtils.CheckStringChineseReg("abc鱼"));
        Assert.False(StringUtils.CheckStringChineseReg("abc。"));
        Assert.True(StringUtils.IsOnlyContainsChinese("捕鱼"));
        Assert.True(StringUtils.IsOnlyContainsChinese(""));
        Assert.False(StringUtils.IsOnlyContainsChinese("捕鱼1"));
    }

    private enum Fish
    {
        [System.ComponentModel.Description("小丑鱼")]
        Clown,
        Shark,
    }

    [Fact]
    public void EnumerationDescriptionsFallBackToTheNameOrNumber()
    {
        Assert.Equal("小丑鱼", EnumUtils.ToDescription(Fish.Clown));
        Assert.Equal("Shark", EnumUtils.GetEnumDescription(Fish.Shark));
        // The number 0 is Clown; 7 has no member, so its digits are the fallback.
        Assert.Equal("小丑鱼", EnumUtils.GetEnumDescription<Fish>(0));
        Assert.Equal("7", EnumUtils.GetEnumDescription<Fish>(7));
    }

    [Fact]
    public void TheSharedStringBufferAddsInsertsAndClears()
    {
        var buffer = StringBuff.Instance;
        // The buffer is shared through Instance, so text left by other code must go first.
        buffer.Clear();
        buffer.Add("b");
        buffer.AddNewLine("c");
        buffer.Inert(0, "a");

        Assert.Same(buffer, StringBuff.Instance);
        Assert.Equal("abc" + Environment.NewLine, buffer.ToString());
        buffer.Clear();
        Assert.Equal("", StringBuff.Instance.ToString());
    }
}
