/*
 * Checks the pixel budget for content packages, from its sources to its use. Load takes the value
 * from the settings file, lets a non-empty environment variable override it and otherwise falls
 * back to 128 * 1024 * 1024 = 134,217,728. Apply then copies the loaded value into a static
 * property that all packages share, so the test that calls it has to put the old value back.
 */
using UnusedInVesk;

namespace Framework.Tests.content;

public sealed class ContentLoadSettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("limits").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The first row has a content section without a budget, which gives the default and not an
    /// error.
    /// </summary>
    [Theory]
    [InlineData("no setting", """{ "content": { "salt": "abc-" } }""", null, 128L * 1024 * 1024)]
    [InlineData("file", """{ "content": { "packagePixelBudget": 5000 } }""", null, 5000L)]
    [InlineData("environment wins", """{ "content": { "packagePixelBudget": 5000 } }""", "70", 70L)]
    [InlineData("empty variable is unset", """{ "content": { "packagePixelBudget": 5000 } }""", "", 5000L)]
    public void TheBudgetComesFromTheFileThenTheEnvironment(string @case, string text, string? variable, long budget)
    {
        string file = Path.Combine(folder, SettingsFile.DefaultFileName);
        File.WriteAllText(file, text);

        // The lookup answers for this one variable only, so reading the budget under another name
        // would fail the override row.
        var settings = ContentLoadSettings.Load(file, name => name == ContentLoadSettings.PixelBudgetVariable ? variable : null);

        Assert.True(settings.PackagePixelBudget == budget, $"{@case}: {settings.PackagePixelBudget}");
    }

    /// <summary>
    /// Zero is refused along with negative numbers. In the last row the file is valid and empty, so
    /// the error comes from the variable and has to name it.
    /// </summary>
    [Theory]
    [InlineData("""{ "content": { "packagePixelBudget": "many" } }""", null, "must be a whole number")]
    [InlineData("""{ "content": { "packagePixelBudget": 0 } }""", null, "positive")]
    [InlineData("""{ "content": { "packagePixelBudget": -5 } }""", null, "positive")]
    [InlineData("""{ "content": 7 }""", null, "is not a JSON object")]
    [InlineData("""{ }""", "12k", "ORVANE_CONTENT_PIXEL_BUDGET must be a whole number")]
    public void ABadBudgetIsAClearError(string text, string? variable, string reason)
    {
        string file = Path.Combine(folder, SettingsFile.DefaultFileName);
        File.WriteAllText(file, text);

        var error = Assert.Throws<FormatException>(() => ContentLoadSettings.Load(file, _ => variable));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ApplyingTheSettingsSetsEveryPackagesBudget()
    {
        // The budget outlives the test, so it is saved here and restored in the finally block even
        // when the assertion fails.
        long before = Vantor.Content.ContentPackage.DecodedPixelBudget;
        try
        {
            new ContentLoadSettings(1234).Apply();

            Assert.Equal(1234, Vantor.Content.ContentPackage.DecodedPixelBudget);
        }
        finally
        {
            Vantor.Content.ContentPackage.DecodedPixelBudget = before;
        }
    }
}
