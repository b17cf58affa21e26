/*
 * Checks that preferences survive restarts, interrupted writes and damaged files. A restart is
 * played by disposing one engine and starting another on the same folder, with StartEngine
 * pointing each of them there. Some tests also write the file by hand or make a save fail through
 * PreferenceStore.BeforeReplace. Changes reach the disk on Save, at the end of a frame or on
 * shutdown, so leaving a using block is itself a save.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Platform;

public sealed class PreferencesTests : EngineTest
{
    /// <summary>
    /// A new name for each test instance, so no test reads values left by another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vantor-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The hook is static and would break saves in later tests if one failed before clearing it.
    /// The folder goes last, and Delete throws if it does not exist, so each test must have caused
    /// it to be created.
    /// </summary>
    public override void Dispose()
    {
        PreferenceStore.BeforeReplace = null;
        base.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private string FilePath => Path.Combine(_folder, "preferences.json");

    [Fact]
    public void ValuesSurviveANewEngineReadingTheSameFolder()
    {
        using (StartEngine())
        {
            // Values chosen to strain the file format: the lowest int, floats that JSON numbers
            // cannot express, and text with quotes, a line break, a backslash and non-ASCII
            // letters.
            Preferences.SetInt("coins", int.MinValue);
            Preferences.SetFloat("volume", 0.1f);
            Preferences.SetFloat("odd", float.NaN);
            Preferences.SetFloat("far", float.NegativeInfinity);
            Preferences.SetString("name", "渔夫 \"Joe\"\n\\");
            Preferences.SetString("empty", "");
            Preferences.SetInt("gone", 1);
            Preferences.DeleteKey("gone");
            Preferences.Save();
        }

        using (StartEngine())
        {
            Assert.Equal(int.MinValue, Preferences.GetInt("coins"));
            Assert.Equal(0.1f, Preferences.GetFloat("volume"));
            Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
            Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("far"));
            Assert.Equal("渔夫 \"Joe\"\n\\", Preferences.GetString("name"));
            Assert.True(Preferences.HasKey("empty"));
            Assert.False(Preferences.HasKey("gone"));
            Assert.Equal(5, Preferences.GetInt("gone", 5));
        }

        AssertNoErrors();
    }

    [Fact]
    public void ChangesAreWrittenAtTheEndOfTheFrameAndOnShutdown()
    {
        using (var driver = StartEngine())
        {
            // Setting a value touches no file until the frame ends. The later value 4 gets neither
            // a step nor a Save, so only the shutdown can have written it.
            Preferences.SetInt("level", 3);
            Assert.False(File.Exists(FilePath));
            driver.Step(0.1f);
            Assert.True(File.Exists(FilePath));
            Preferences.SetInt("level", 4);
        }

        using (StartEngine())
        {
            Assert.Equal(4, Preferences.GetInt("level"));
        }
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesTheOldFileReadable()
    {
        using (StartEngine())
        {
            Preferences.SetString("state", "old");
            Preferences.Save();
        }

        string before = File.ReadAllText(FilePath);
        // Kept outside a using block because this engine must still be running when the next one
        // starts, as if its process had died.
        var interrupted = StartEngine();
        Preferences.SetString("state", "new");
        // The exception strikes after the new contents are prepared but before they replace the
        // old file. Save reports it as an error in the log instead of throwing, and the old file
        // stays as it was.
        PreferenceStore.BeforeReplace = _ => throw new IOException("power cut");
        Preferences.Save();
        PreferenceStore.BeforeReplace = null;
        Assert.True(Log.Contains("Preferences could not be saved to", EngineLogType.Error));
        Assert.Equal(before, File.ReadAllText(FilePath));
        // Leaves a half-written temporary file behind, which the next start must neither read nor
        // complain about.
        File.WriteAllText(FilePath + ".tmp", "{ half a fi");

        // The process dies here: the next engine takes over without the interrupted one saving again.
        using (StartEngine())
        {
            Assert.Equal("old", Preferences.GetString("state"));
        }

        // Disposed only now, because a shutdown can write pending changes and could replace "old"
        // before it was checked.
        interrupted.Dispose();
        Assert.Equal(0, Log.Entries.Count(e => e.Message.Contains("could not be read", StringComparison.Ordinal)));
    }

    [Fact]
    public void AnUnreadableFileIsReportedAndKeptAside()
    {
        Directory.CreateDirectory(_folder);
        // Broken in two ways: the last brace is missing, and a text stands where a whole number
        // belongs.
        File.WriteAllText(FilePath, "{\"ints\": {\"a\": \"x\"}");

        using (StartEngine())
        {
            Assert.Equal(9, Preferences.GetInt("a", 9));
            // The store stays usable after a failed read. This value goes into a new preferences
            // file on shutdown, while the unreadable text is kept word for word under the added
            // ending ".bad".
            Preferences.SetInt("b", 2);
        }

        Assert.True(Log.Contains("could not be read", EngineLogType.Error));
        Assert.Equal("{\"ints\": {\"a\": \"x\"}", File.ReadAllText(FilePath + ".bad"));
        using (StartEngine())
        {
            Assert.Equal(2, Preferences.GetInt("b"));
        }
    }

    /// <summary>
    /// These are complete JSON texts with wrong contents, unlike the cut-off one above. For
    /// example, 99999999999 is beyond the int limit of 2147483647. The first column is only a label
    /// for failure messages.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "a key twice", "{\"ints\": {\"a\": 1, \"a\": 2}}" },
        { "a whole number too large", "{\"ints\": {\"a\": 99999999999}}" },
        { "a section that is a list", "{\"ints\": [1, 2]}" },
        { "a float that is no number", "{\"floats\": {\"a\": \"fast\"}}" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileNeverFailsTheCaller(string name, string contents)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(FilePath, contents);

        using (StartEngine())
        {
            Assert.Equal(9, Preferences.GetInt("a", 9));
        }

        Assert.False(Log.Contains("Exception", EngineLogType.Exception), name);
    }

    /// <summary>
    /// The label also picks the branch in the test's switch, so a new row needs a matching case or
    /// it lands in the text branch. An int converts to float, 7 to 7f, but 2.5f read as an int
    /// gives 0, not 2. Numbers read as text give the empty default.
    /// </summary>
    public static TheoryData<string, int, float, string> TypeCases => new()
    {
        { "int read as float", 7, 7f, "" },
        { "float read as int", 0, 2.5f, "" },
        { "string read as number", 0, 0f, "text" },
    };

    [Theory]
    [MemberData(nameof(TypeCases))]
    public void AValueReadAsAnotherTypeGivesTheDefault(string name, int asInt, float asFloat, string asString)
    {
        using var driver = StartEngine();
        switch (name)
        {
            case "int read as float":
                Preferences.SetInt("key", 7);
                break;
            case "float read as int":
                Preferences.SetFloat("key", 2.5f);
                break;
            default:
                Preferences.SetString("key", "text");
                break;
        }

        Assert.Equal(asInt, Preferences.GetInt("key"));
        Assert.Equal(asFloat, Preferences.GetFloat("key"));
        Assert.Equal(asString, Preferences.GetString("key"));
    }

    [Fact]
    public void DeleteAllEmptiesTheStoredFile()
    {
        using (StartEngine())
        {
            Preferences.SetInt("a", 1);
            // Saves first so that the key is really in the file. The second Save then has to
            // remove it there, not just in memory.
            Preferences.Save();
            Preferences.DeleteAll();
            Preferences.Save();
        }

        using (StartEngine())
        {
            Assert.False(Preferences.HasKey("a"));
        }
    }

    /// <summary>
    /// The caller must dispose the driver, which also writes pending changes. Each call uses the
    /// same folder, and that is what makes a second call a restart.
    /// </summary>
    private FrameDriver StartEngine() => FrameDriver.Start(new EngineSettings { PersistentDataPath = _folder });
}
