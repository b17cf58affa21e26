using System.Collections;
using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

/// <summary>
/// Editor tooling: exports what an export camera sees, an effect say, as a numbered PNG sequence with transparency.
/// When started it fixes the engine's capture frame rate at <see cref="frameRate"/> and makes the folder
/// <see cref="folder"/>/(its object's name). Each exported frame stops the game's time, draws the camera into a
/// screen-sized target once over black and once over white, derives each pixel's colour and transparency from the
/// two, writes "{folder}/{index:D04}.png" and lets time go on one capture step. After <see cref="frameCount"/>
/// frames it destroys the export camera and its own object and logs "Finish". Only under the editor profile.
/// </summary>
public class ParticleExporter : Behaviour
{
    public string folder = "PNG_Animations";
    public int frameRate = 15;
    public float frameCount = 1500;
    public int screenWidth = 960;
    public int screenHeight = 640;
    public Vector3 cameraPosition;
    public Vector3 cameraRotation;
    public Color RefColor = Color.Black;
    public string realFolder = "";
    public float originaltimescaleTime;
    public float currentTime;
    public bool over;
    public int currentIndex;
    public Camera? exportCamera;
    public SceneObject? goCamera;

    private bool _capturing;

    protected override void Start()
    {
        if (!EditorOnly.Check(this))
        {
            return;
        }

        exportCamera ??= goCamera?.GetComponent<Camera>() ?? Camera.Main;
        if (exportCamera == null)
        {
            EngineLog.LogError("ParticleExporter: there is no camera to export with");
            Enabled = false;
            return;
        }

        Time.CaptureFramerate = frameRate;
        realFolder = ExportFolder(folder, SceneObject.Name);
        try
        {
            Directory.CreateDirectory(realFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"ParticleExporter: cannot make \"{realFolder}\": {e.Message}");
            Enabled = false;
            return;
        }

        originaltimescaleTime = Time.TimeScale;
        if (cameraPosition != Vector3.Zero)
        {
            exportCamera.Transform.Position = cameraPosition;
        }

        if (cameraRotation != Vector3.Zero)
        {
            exportCamera.Transform.EulerAngles = cameraRotation;
        }
    }

    /// <summary>
    /// The export folder for an object: its name with path separators, "..", and characters a file name cannot hold
    /// taken out, under <paramref name="root"/> (an object named only of such characters gets "unnamed").
    /// </summary>
    public static string ExportFolder(string root, string objectName)
    {
        System.Text.StringBuilder name = new(objectName.Length);
        char[] invalid = Path.GetInvalidFileNameChars();
        foreach (char c in objectName.Replace("..", "", StringComparison.Ordinal))
        {
            if (c != '/' && c != '\\' && Array.IndexOf(invalid, c) < 0)
            {
                name.Append(c);
            }
        }

        string safe = name.ToString().Trim();
        return Path.Combine(root, safe.Length == 0 || safe == "." ? "unnamed" : safe);
    }

    protected override void Update()
    {
        if (over || _capturing || exportCamera == null)
        {
            return;
        }

        if (currentIndex < frameCount)
        {
            StartRoutine(Capture());
            return;
        }

        over = true;
        Time.CaptureFramerate = 0;
        Time.TimeScale = originaltimescaleTime;
        EngineObject.Destroy(exportCamera.SceneObject);
        EngineObject.Destroy(SceneObject);
        EngineLog.Log("Finish");
    }

    private IEnumerator Capture()
    {
        _capturing = true;
        Time.TimeScale = 0f;
        yield return WaitForEndOfFrame.Instance;
        int index = currentIndex++;
        var camera = exportCamera!;
        var previousTarget = camera.TargetTexture;
        var previousBackground = camera.BackgroundColor;
        var previousClear = camera.ClearFlags;
        var overBlack = new RenderTexture(screenWidth, screenHeight) { Name = "export black" };
        var overWhite = new RenderTexture(screenWidth, screenHeight) { Name = "export white" };
        Texture2D? black = null;
        Texture2D? white = null;
        try
        {
            camera.ClearFlags = CameraClearFlags.SolidColor;
            camera.TargetTexture = overBlack;
            camera.BackgroundColor = Color.Black;
            yield return WaitForEndOfFrame.Instance;
            black = ReadBack(overBlack);
            camera.TargetTexture = overWhite;
            camera.BackgroundColor = Color.White;
            yield return WaitForEndOfFrame.Instance;
            white = ReadBack(overWhite);
            if (black == null || white == null)
            {
                EngineLog.LogError("ParticleExporter: the renderer gives no pixels back; nothing is exported");
                over = true;
                yield break;
            }

            string path = Path.Combine(realFolder, string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D04}.png", index));
            File.WriteAllBytes(path, Compose(black, white).EncodeToPng());
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            camera.BackgroundColor = previousBackground;
            camera.ClearFlags = previousClear;
            EngineObject.DestroyImmediate(overBlack);
            EngineObject.DestroyImmediate(overWhite);
            if (black != null)
            {
                EngineObject.DestroyImmediate(black);
            }

            if (white != null)
            {
                EngineObject.DestroyImmediate(white);
            }

            GC.Collect();
            Time.TimeScale = originaltimescaleTime;
            _capturing = false;
        }
    }

    private static Texture2D? ReadBack(RenderTexture target) =>
        Engine.Current.Renderer is PipelineFrameRenderer renderer ? renderer.Backend.ReadPixels(target) : null;

    /// <summary>
    /// The picture with its transparency: what lets the white through is transparent (alpha = 1 - (white - black)),
    /// and the colour is the picture over black divided by that alpha; a fully transparent pixel is clear.
    /// </summary>
    public static Texture2D Compose(Texture2D overBlack, Texture2D overWhite)
    {
        var black = overBlack.GetPixels32();
        var white = overWhite.GetPixels32();
        var result = new Color32[black.Length];
        for (int i = 0; i < black.Length; i++)
        {
            var b = black[i];
            var w = white[i];
            int through = Math.Max(Math.Max(w.R - b.R, w.G - b.G), w.B - b.B);
            int alpha = Math.Clamp(255 - through, 0, 255);
            result[i] = alpha == 0
                ? default
                : new Color32(Unmix(b.R, alpha), Unmix(b.G, alpha), Unmix(b.B, alpha), (byte)alpha);
        }

        var picture = new Texture2D(overBlack.Width, overBlack.Height) { Name = "export" };
        picture.SetPixels32(result);
        return picture;
    }

    private static byte Unmix(byte overBlack, int alpha) => (byte)Math.Min(255, (overBlack * 255) / alpha);
}
