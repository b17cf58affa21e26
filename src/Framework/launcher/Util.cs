using System.Diagnostics.CodeAnalysis;
using Vantor;
using Vantor.Analytics;
using Vantor.Java;
using Vantor.Rendering;
using Vantor.UI;

/// <summary>
/// Small helpers for the scripts: object validity, a synthetic click, file text inside the persistent and content
/// folders, the render-pipeline switch, holders for analytics properties, and the Android soft keyboard's height.
/// Main thread only.
/// </summary>
public static class Util
{
    // The engine's Java player object and its view, cached by the first successful keyboard query.
    private static JavaObject? s_player;
    private static JavaObject? s_view;

    /// <summary>Gives the analytics component the same map each time it asks for its dynamic super-properties.</summary>
    public sealed class CustomDynamicSuperProperties : IDynamicSuperProperties
    {
        private readonly Dictionary<string, object?> _properties;

        public CustomDynamicSuperProperties(Dictionary<string, object?> properties)
        {
            _properties = properties ?? throw new ArgumentNullException(nameof(properties));
        }

        public Dictionary<string, object?> GetDynamicSuperProperties() => _properties;
    }

    /// <summary>Whether the engine object exists and has not been destroyed.</summary>
    public static bool is_legal([NotNullWhen(true)] EngineObject? target) => EngineObject.IsAlive(target);

    /// <summary>Sends a pointer click, made for the current event system, to the click handlers of <paramref name="go"/>.</summary>
    public static void TriggerClickEvent(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }

        var data = new PointerEventData(EventSystem.Current)
        {
            Button = PointerButton.Left,
            PointerPress = go,
            RawPointerPress = go,
            EligibleForClick = true,
            ClickCount = 1,
            ClickTime = (float)Time.UnscaledTime,
        };
        ExecuteEvents.Execute(go, data, ExecuteEvents.PointerClickHandler);
    }

    /// <summary>Lets the image draw with the default material again.</summary>
    public static void SetImgMaterialNull(Image? img)
    {
        if (EngineObject.IsAlive(img))
        {
            img.Material = null;
        }
    }

    /// <summary>Whether the file exists; false (with an error) for a path outside the persistent and content folders.</summary>
    public static bool FileExists(string fileName) => Confined(fileName, nameof(FileExists)) && File.Exists(fileName);

    /// <summary>Writes the text, replacing the file and creating its folder; refused (with an error) outside the persistent and content folders.</summary>
    public static void File_WriteAllText(string fileName, string txt)
    {
        if (!Confined(fileName, nameof(File_WriteAllText)))
        {
            return;
        }

        try
        {
            PathUtility.EnsureExistFileDirectory(fileName);
            File.WriteAllText(fileName, txt ?? "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Util.File_WriteAllText: cannot write " + fileName + ": " + e.Message);
        }
    }

    /// <summary>The file's text, or "" when it does not exist (or lies outside the persistent and content folders, with an error).</summary>
    public static string File_ReadAllText(string fileName)
    {
        if (!Confined(fileName, nameof(File_ReadAllText)) || !File.Exists(fileName))
        {
            return "";
        }

        try
        {
            return File.ReadAllText(fileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Util.File_ReadAllText: cannot read " + fileName + ": " + e.Message);
            return "";
        }
    }

    /// <summary>
    /// Loads the object at <paramref name="assetPath"/> and, when it is a render-pipeline asset, makes its renderers'
    /// features and installs it for the current quality level and as the global pipeline. Anything else does nothing.
    /// </summary>
    public static void UpdatePipelineAsset(string assetPath)
    {
        if (ResourceLoader.LoadObj(assetPath) is not PipelineAsset pipeline)
        {
            return;
        }

        pipeline.CreateRenderers();
        QualitySettings.RenderPipeline = pipeline;
        GraphicsSettings.RenderPipeline = pipeline;
    }

    /// <summary>A new empty property map for analytics.</summary>
    public static Dictionary<string, object?> CreateStringObjDict() => new(StringComparer.Ordinal);

    /// <summary>
    /// The analytics component's tokens for one application: its id, server address, mode and time zone (a zone id
    /// such as "Asia/Shanghai"; an unknown one is UTC, with a warning), without a time-zone id.
    /// </summary>
    public static List<AnalyticsToken> CreateAnalyticsTokens(string appId, string serverUrl, AnalyticsMode mode, string zone)
    {
        TimeZoneInfo? timeZone = null;
        if (!string.IsNullOrEmpty(zone) && !TimeZoneInfo.TryFindSystemTimeZoneById(zone, out timeZone))
        {
            EngineLog.LogWarning("Util.CreateAnalyticsTokens: unknown time zone '" + zone + "', UTC is used");
        }

        return [new AnalyticsToken(appId, serverUrl, mode, timeZone)];
    }

    /// <summary>Finds the engine's Java player object and its view (once); true when both are there.</summary>
    public static bool InitKeyboard()
    {
        if (s_view != null)
        {
            return true;
        }

        try
        {
            var activity = JavaInterop.GetStatic<JavaObject>(AndroidRuntimeClasses.PlayerClass, AndroidRuntimeClasses.ActivityField);
            s_player = activity?.Get<JavaObject>(AndroidRuntimeClasses.PlayerField);
            if (s_player != null)
            {
                s_view = s_player.Call<JavaObject>("getView");
            }
        }
        catch (JavaException e)
        {
            EngineLog.LogWarning("Util.InitKeyboard: " + e.Message);
        }

        return s_player != null && s_view != null;
    }

    /// <summary>The soft keyboard's height in pixels: 0 while no text-input dialog is open (or off Android).</summary>
    public static int GetKeyboardHeight()
    {
        if (!InitKeyboard())
        {
            return 0;
        }

        var dialog = s_player!.Get<JavaObject>(AndroidRuntimeClasses.SoftInputDialogField);
        if (dialog == null)
        {
            return 0;
        }

        var decorView = dialog.Call<JavaObject>("getWindow")?.Call<JavaObject>("getDecorView");
        int dialogHeight = decorView?.Call<int>("getHeight") ?? 0;
        var rect = JavaInterop.New(AndroidRuntimeClasses.RectClass);
        try
        {
            s_view!.Call("getWindowVisibleDisplayFrame", rect);
            return dialogHeight + Screen.Height - rect.Call<int>("height");
        }
        finally
        {
            rect.Release();
        }
    }

    /// <summary>Forgets the cached player object and view (tests).</summary>
    internal static void ResetKeyboard()
    {
        s_player = null;
        s_view = null;
    }

    private static bool Confined(string fileName, string operation)
    {
        if (!string.IsNullOrEmpty(fileName) && ContentRoots.ScriptFiles.Contains(fileName))
        {
            return true;
        }

        EngineLog.LogError("Util." + operation + ": refused '" + fileName + "': scripts may use files only inside the persistent and content folders");
        return false;
    }
}
