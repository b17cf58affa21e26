/*
 * Checks how content files are sealed and opened: a 24-byte header followed by XXTEA ciphertext
 * whose key is built from a salt, the file's name and the header read as text. Because the name is
 * part of the key, a file opens only under a name that yields the key it was sealed with, and a
 * wrong key gives null instead of an exception. Most tests use one envelope with the default
 * settings or build their own, while the last one goes through the process-wide envelope.
 */
using System.Text;
using UnusedInVesk;
using Vantor.Crypto;

namespace Framework.Tests.content;

public class ContentEnvelopeTests
{
    private static readonly ContentEnvelope Envelope = new(ContentKeySettings.Default);

    [Fact]
    public void KeyIsSaltNameAndHeaderText()
    {
        var settings = new ContentKeySettings("ABCDEFGHIJKLMNOPQRSTUVWX"u8, "abc-");

        Assert.Equal("abc-_launch_ABCDEFGHIJKLMNOPQRSTUVWX", new ContentEnvelope(settings).GetKey("launch"));
    }

    [Fact]
    public void HeaderTextReplacesInvalidUtf8()
    {
        // 6 + 2 + 16 makes the required 24 bytes. 0xFF can't occur in UTF-8, and 0xC3 needs a
        // continuation byte but is followed by '0', so each becomes one U+FFFD in the text while
        // the raw header keeps its 24 bytes.
        byte[] magic = [.. "ORVANE"u8, 0xFF, 0xC3, .. "0123456789ABCDEF"u8];
        var envelope = new ContentEnvelope(new ContentKeySettings(magic, "xyz-"));

        Assert.Equal("ORVANE\uFFFD\uFFFD0123456789ABCDEF", envelope.MagicCodeStr);
        Assert.Equal(24, envelope.MagicCode.Length);
    }

    /// <summary>
    /// XXTEA takes a 128-bit key. With a four-character salt, the salt, "_" and "AssetBundle" fill
    /// 4 + 1 + 11 = 16 bytes, so the names part only after the key's end. "config" differs inside
    /// those bytes.
    /// </summary>
    [Fact]
    public void MapAndDependenceKeysShareTheirFirstSixteenBytesSoTheyEncryptAlike()
    {
        byte[] plain = Encoding.UTF8.GetBytes("table bytes");

        Assert.Equal(
            Xxtea.Encrypt(plain, Envelope.GetKey("AssetBundleMap")),
            Xxtea.Encrypt(plain, Envelope.GetKey("AssetBundleDependence")));
        Assert.NotEqual(
            Xxtea.Encrypt(plain, Envelope.GetKey("AssetBundleMap")),
            Xxtea.Encrypt(plain, Envelope.GetKey("config")));
    }

    [Fact]
    public void SealedFileIsHeaderThenCiphertextAndOpensUnderTheSameName()
    {
        byte[] content = Encoding.UTF8.GetBytes("return { fish = 3 }");

        byte[] file = Envelope.Seal(content, "config");

        Assert.Equal(Envelope.MagicCode.ToArray(), file[..24]);
        Assert.Equal(Xxtea.Encrypt(content, Envelope.GetKey("config")), file[24..]);
        Assert.Equal(content, Envelope.Open(file, "config"));
        Assert.Null(Envelope.Open(file, "version"));
    }

    [Fact]
    public void OtherKeySettingsDoNotOpenTheFile()
    {
        byte[] file = Envelope.Seal("content"u8, "version");
        var other = new ContentEnvelope(new ContentKeySettings(new byte[24], "abc-"));

        Assert.Null(other.Open(file, "version"));
    }

    [Fact]
    public void RemoveMagicHeaderDropsAnyTwentyFourBytesAndKeepsShortInputsAsTheyAre()
    {
        byte[] anyHeader = [.. Enumerable.Repeat((byte)0xAB, 24), 1, 2, 3];
        // Stripping needs more than 24 bytes, so a bare header comes back as the same array, and
        // opening it gives null.
        byte[] exactly24 = new byte[24];

        Assert.Equal([1, 2, 3], Envelope.RemoveMagicHeader(anyHeader));
        Assert.Same(exactly24, Envelope.RemoveMagicHeader(exactly24));
        Assert.Null(Envelope.Open(exactly24, "version"));
    }

    [Fact]
    public void AbsentInputIsAnError()
    {
        Assert.Throws<ArgumentNullException>(() => Envelope.AddMagicHeader(null!));
        Assert.Throws<ArgumentNullException>(() => Envelope.RemoveMagicHeader(null!));
        Assert.Throws<ArgumentNullException>(() => Envelope.Open(null!, "version"));
    }

    [Fact]
    public void ProcessEnvelopeUsesTheDefaultsWhenNoSettingIsGiven()
    {
        // The test run sets no content settings, so the program's envelope is the default one.
        Assert.True(EncryptConfig.Envelope.Settings.HasSameValues(ContentKeySettings.Default));
        Assert.Equal(Envelope.GetKey("launch"), EncryptConfig.GetKey("launch"));
        // Equal settings may be applied again after the envelope has been read, but different ones
        // are refused.
        EncryptConfig.Configure(ContentKeySettings.Default);
        Assert.Throws<InvalidOperationException>(() =>
            EncryptConfig.Configure(new ContentKeySettings(new byte[24], "abc-")));
    }
}
