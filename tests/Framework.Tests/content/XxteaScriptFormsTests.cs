/*
 * Checks that the string, byte array and Base64 forms of XXTEA agree with one another under one
 * key, that a wrong key yields null instead of garbled text, and that null input throws.
 */
namespace Framework.Tests.content;

public class XxteaScriptFormsTests
{
    private const string Key = "orv-_version_key-text";

    [Fact]
    public void TextAndBase64FormsRoundTripThroughTheByteForm()
    {
        const string text = "鱼群 path 3";

        string base64 = XXTEA.EncryptToBase64String(text, Key);

        // Compares two separate encryptions byte for byte, so this holds only while equal input
        // gives equal output; it also pins the text form to UTF-8, which the non-ASCII characters
        // exercise.
        Assert.Equal(XXTEA.Encrypt(System.Text.Encoding.UTF8.GetBytes(text), Key), Convert.FromBase64String(base64));
        Assert.Equal(text, XXTEA.DecryptBase64StringToString(base64, Key));
        Assert.Equal(text, XXTEA.DecryptToString(XXTEA.Encrypt(text, Key), Key));
        Assert.Equal(XXTEA.Encrypt(text, Key), XXTEA.Encrypt(System.Text.Encoding.UTF8.GetBytes(text), System.Text.Encoding.UTF8.GetBytes(Key)));
    }

    [Fact]
    public void WrongKeyGivesNullInEveryForm()
    {
        string base64 = XXTEA.EncryptToBase64String("secret text", Key);

        Assert.Null(XXTEA.DecryptBase64StringToString(base64, "another key text"));
        Assert.Null(XXTEA.DecryptBase64String(base64, "another key text"));
    }

    [Fact]
    public void AbsentInputIsAnError()
    {
        Assert.Throws<ArgumentNullException>(() => XXTEA.Decrypt(null!, Key));
        Assert.Throws<ArgumentNullException>(() => XXTEA.DecryptBase64String(null!, Key));
    }
}
