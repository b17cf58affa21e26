/*
 * Checks MD5Helper's digests of text and files against known answers, and its results for a
 * missing file and null bytes.
 */
using System.Text;
using AssetManager;

namespace Framework.Tests.Update;

public sealed class MD5HelperTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    // Known answers from Python's hashlib.
    public static TheoryData<string, string, string> Digests() => new()
    {
        { "", "D41D8CD98F00B204E9800998ECF8427E", "DA39A3EE5E6B4B0D3255BFEF95601890AFD80709" },
        { "abc", "900150983CD24FB0D6963F7D28E17F72", "A9993E364706816ABA3E25717850C26C9CD0D89D" },
        { "鱼群游过", "9FD2D662DE0A6FF9FE7DAB67CF8530C3", "76FB6A763A7DA87F5FB80C0890E56ECA0D219B08" },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void TextAndFileDigestsAreUpperCaseHexOfTheUtf8Bytes(string text, string md5, string sha1)
    {
        string file = _folder.File("f.txt");
        // Writing the raw bytes keeps a byte order mark out of the file; with one, the file's
        // digest would differ from the text's.
        File.WriteAllBytes(file, Encoding.UTF8.GetBytes(text));

        Assert.Equal(md5, MD5Helper.ComputeStringMD5(text));
        Assert.Equal(sha1, MD5Helper.ComputeStringSha1(text));
        Assert.Equal(md5, MD5Helper.ComputeFileMD5(file));
        Assert.Equal(sha1, MD5Helper.ComputeFileSha1(file));
    }

    /// <summary>
    /// Empty text marks a missing file, while an existing empty file has a real digest, as the
    /// first row of Digests shows.
    /// </summary>
    [Fact]
    public void MissingFileGivesEmptyText()
    {
        Assert.Equal("", MD5Helper.ComputeFileMD5(_folder.File("none")));
        Assert.Equal("", MD5Helper.ComputeFileSha1(_folder.File("none")));
    }

    [Fact]
    public void HexIsTwoUpperCaseDigitsPerByteAndEmptyForNull()
    {
        // 0x0A must keep its leading zero: "0AFF", not "AFF".
        Assert.Equal("0AFF", MD5Helper.ByteArrayToHexString([0x0A, 0xFF]));
        Assert.Equal("00", MD5Helper.ByteArrayToHexString([0]));
        Assert.Equal("", MD5Helper.ByteArrayToHexString(null));
    }
}
