using Vantor;
using Vantor.Content;

namespace UnusedInVesk;

/// <summary>
/// Limits of content loading, read from the program's settings (<see cref="SettingsFile"/>, section "content"):
/// <c>packagePixelBudget</c>, the most decoded texture pixels one content package may hold together (default
/// <see cref="ContentPackage.DefaultDecodedPixelBudget"/>, 128 Mi pixels: the demo needs a few thousand, a phone-sized
/// game's package a few million), overridden by the environment variable <see cref="PixelBudgetVariable"/>.
/// The package loader applies the process's settings when it is first created.
/// </summary>
public sealed class ContentLoadSettings
{
    /// <summary>Environment variable with the pixel budget; wins over the file.</summary>
    public const string PixelBudgetVariable = "ORVANE_CONTENT_PIXEL_BUDGET";

    private static readonly object Gate = new();
    private static bool s_applied;

    public ContentLoadSettings(long packagePixelBudget)
    {
        if (packagePixelBudget <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(packagePixelBudget), packagePixelBudget, "A pixel budget is a positive number.");
        }

        PackagePixelBudget = packagePixelBudget;
    }

    public static ContentLoadSettings Default { get; } = new(ContentPackage.DefaultDecodedPixelBudget);

    public long PackagePixelBudget { get; }

    /// <summary>Reads the "content" section of a settings file (null: no file), then the environment.</summary>
    /// <exception cref="FormatException">A setting is unreadable or not a positive whole number.</exception>
    public static ContentLoadSettings Load(string? settingsFile, Func<string, string?> environment)
    {
        long budget = SettingsFile.ReadInt64Variable(environment, PixelBudgetVariable)
                      ?? SettingsFile.Read(settingsFile).GetInt64("content", "packagePixelBudget")
                      ?? Default.PackagePixelBudget;
        if (budget <= 0)
        {
            throw new FormatException("The content setting \"packagePixelBudget\" must be a positive number of pixels.");
        }

        return new ContentLoadSettings(budget);
    }

    public static ContentLoadSettings FromProcess() => Load(SettingsFile.FindForProcess(), Environment.GetEnvironmentVariable);

    /// <summary>Makes these limits the ones every content package is loaded with.</summary>
    public void Apply() => ContentPackage.DecodedPixelBudget = PackagePixelBudget;

    /// <summary>Applies the process's settings once; a setting that cannot be read is logged and the defaults kept.</summary>
    internal static void ApplyProcessSettingsOnce()
    {
        lock (Gate)
        {
            if (s_applied)
            {
                return;
            }

            s_applied = true;
        }
        try
        {
            FromProcess().Apply();
        }
        catch (FormatException e)
        {
            EngineLog.LogError("Content load settings ignored, using the defaults: " + e.Message);
        }
    }
}
