using System.ComponentModel;
using System.Globalization;
using System.Text;
using UnusedInVesk;
using Vantor;
using Vantor.Diagnostics;
using Vantor.Rendering;
using Vantor.UI;
using Vesk;

/// <summary>
/// The options container of the in-game debug console: its properties are the console's options and its methods
/// without parameters its actions. The setters switch the frame-rate overlay and target, the overdraw, dynamic
/// resolution, UI-hiding and off-screen particle modes, the shader level of detail, the render scale and the bloom
/// volume, record the content paths the loader facade loads into "BaseResList.txt", and pass test commands to the
/// game scripts through their debug-console module. Main thread only.
/// </summary>
public partial class DbxOptions
{
    public const string GeneralCategory = "通用设置";
    public const string OverDrawModeLabel = "OverDraw模式";
    public const string RecordFileName = "BaseResList.txt";
    public const string DebuggerModule = "common_by_kvb.script.utils.DbxDebugger";

    /// <summary>Where the record file goes (the working directory's "BaseResList.txt").</summary>
    internal static string RecordPath { get; set; } = RecordFileName;

    public StreamWriter? _streamWriter;
    public List<string> _pathList = [];
    public bool _showFPS;
    public FPSLevelEnum _fpsLevel = FPSLevelEnum.Default;
    public bool _overDrawMode;
    public bool _dynamicResolutionMode;
    public float _resolutionScale = 1f;
    public bool _hideUIMode;
    public List<SceneObject> _hiddenUIList = [];
    public TimerHandle? _updateHandle;

    /// <summary>The renderer index each camera had before the overdraw mode, by camera object (two cameras of one name keep their own).</summary>
    public Dictionary<Camera, int> _cameraRenderIndexMap = new(ReferenceEqualityComparer.Instance);

    public OverdrawCapture? _overdrawCapture;
    public ConsoleOption? _overdrawDefinition;
    public int _shaderLOD = 300;
    public Volume? _bloom;
    public bool _isNewComer;
    public LuaTable? _dbxDebugger;
    public bool _offScreenParticleMode;
    public bool _stopGeneratingFish;

    private LuaInterpreter? _debuggerInterpreter;
    private Action? _overdrawUpdated;

    [Category(GeneralCategory), DisplayName("显示帧率")]
    public bool ShowFPS
    {
        get => _showFPS;
        set
        {
            _showFPS = value;
            ApplicationHelper.EnableFPS(value);
        }
    }

    [Category(GeneralCategory), DisplayName("设置帧率")]
    public FPSLevelEnum FPSLevel
    {
        get
        {
            // Any rate parses, a member or not, so the console shows the rate the engine really has.
            _fpsLevel = Enum.Parse<FPSLevelEnum>(Application.TargetFrameRate.ToString(CultureInfo.InvariantCulture));
            return _fpsLevel;
        }
        set
        {
            _fpsLevel = value;
            Application.TargetFrameRate = (int)value;
        }
    }

    [Category(GeneralCategory), DisplayName(OverDrawModeLabel)]
    public bool OverDrawMode
    {
        get => _overDrawMode;
        set
        {
            _overDrawMode = value;
            SetOverDrawMode(value);
            SetOverdrawStatistics(value);
        }
    }

    [Category(GeneralCategory), DisplayName("动态分辨率")]
    public bool DynamicResolutionMode
    {
        get => _dynamicResolutionMode;
        set => _dynamicResolutionMode = value;
    }

    [Category(GeneralCategory), DisplayName("动态分辨率缩放系数"), Increment(0.1), NumberRange(0.3, 1.5)]
    public float ResolutionScale
    {
        get => _resolutionScale;
        set
        {
            if (!_dynamicResolutionMode || value == _resolutionScale)
            {
                return;
            }

            _resolutionScale = value;
            ScalableBufferManager.ResizeBuffers(value, value);
        }
    }

    [Category(GeneralCategory), DisplayName("UI消除模式")]
    public bool HideUIMode
    {
        get => _hideUIMode;
        set
        {
            _hideUIMode = value;
            if (value)
            {
                _updateHandle?.Cancel();
                _updateHandle = Timer.RepeatDoSafe(null, 0f, 0f, -1, _ => HideSelectedUI());
                return;
            }

            foreach (var hidden in _hiddenUIList)
            {
                // An object destroyed while hidden stays gone.
                if (EngineObject.IsAlive(hidden))
                {
                    hidden.SetActive(true);
                }
            }

            _hiddenUIList.Clear();
            _updateHandle?.Cancel();
            _updateHandle = null;
        }
    }

    [Category("渲染设置"), DisplayName("ShaderLOD"), Increment(50)]
    public int ShaderLOD
    {
        get => _shaderLOD;
        set
        {
            _shaderLOD = value;
            Shader.GlobalMaximumLOD = value;
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Set Shader.globalMaximumLOD: {0}", Shader.GlobalMaximumLOD));
        }
    }

    [Category("渲染管线设置"), DisplayName("RenderScale"), Increment(0.1), NumberRange(0, 2)]
    public float RenderScale
    {
        get => GraphicsSettings.Current.RenderScale;
        set => GraphicsSettings.Current.RenderScale = value;
    }

    [Category("渲染管线设置"), DisplayName("Bloom开关")]
    public bool BloomActive
    {
        get
        {
            if (!EngineObject.IsAlive(_bloom))
            {
                _bloom = SceneObject.Find("UI")?.GetComponent<Volume>();
            }

            return EngineObject.IsAlive(_bloom) && _bloom.Enabled;
        }
        set
        {
            if (EngineObject.IsAlive(_bloom))
            {
                _bloom.Enabled = value;
            }
        }
    }

    [Category("无限副本设置"), DisplayName("直接跳转新手场")]
    public bool SetAsNewComer
    {
        get => _isNewComer;
        set
        {
            _isNewComer = value;
            LuaDbxDebugger?.GetFunction("SetAsNewComer")?.Call(value);
        }
    }

    [Category("疯狂副本设置")]
    public bool OffScreenParticleMode
    {
        get => _offScreenParticleMode;
        set
        {
            _offScreenParticleMode = value;
            SetOffScreenParticleMode(value);
        }
    }

    /// <summary>The fish whose death effect <see cref="PlayFishDieEffect"/> asks for.</summary>
    [Category("疯狂副本设置"), DisplayName("Fish ID"), Increment(1), NumberRange(1, 300)]
    public int FishID { get; set; } = 129;

    [Category("疯狂副本设置"), DisplayName("停止刷鱼")]
    public bool StopGeneratingFish
    {
        get => _stopGeneratingFish;
        set
        {
            _stopGeneratingFish = value;
            LuaDbxDebugger?.GetFunction("SetGenerateFishFlag")?.Call(!value);
        }
    }

    /// <summary>
    /// The game scripts' debug-console module, required once into a table of its own that falls back to the
    /// interpreter's globals; made again when the game interpreter was replaced (a restart, a game switch) and
    /// none while there is no game interpreter.
    /// </summary>
    public LuaTable? LuaDbxDebugger
    {
        get
        {
            var interpreter = LuaEnvUtil.LuaEnv;
            if (interpreter == null || interpreter.IsDisposed)
            {
                _dbxDebugger = null;
                _debuggerInterpreter = null;
                return null;
            }

            if (_dbxDebugger == null || !ReferenceEquals(interpreter, _debuggerInterpreter))
            {
                var table = interpreter.NewEnvironment();
                _debuggerInterpreter = interpreter;
                _dbxDebugger = table;
                interpreter.Run("require '" + DebuggerModule + "'", "main", table);
            }

            return _dbxDebugger;
        }
    }

    [Category("资源管理设置"), DisplayName("开始记录资源")]
    public void StartRecordAsset()
    {
        if (_streamWriter == null)
        {
            try
            {
                _streamWriter = new StreamWriter(RecordPath, append: false, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
                ResourceLoader.LoadAssetEvent += RecordAsset;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogError($"DbxOptions: cannot write \"{RecordPath}\": {e.Message}");
            }
        }

        _pathList.Clear();
    }

    [Category("资源管理设置"), DisplayName("停止记录资源")]
    public void StopRecordAsset()
    {
        if (_streamWriter == null)
        {
            return;
        }

        ResourceLoader.LoadAssetEvent -= RecordAsset;
        var writer = _streamWriter;
        _streamWriter = null;
        try
        {
            foreach (string path in _pathList)
            {
                writer.WriteLine(path);
            }

            writer.Flush();
        }
        catch (IOException e)
        {
            EngineLog.LogError($"DbxOptions: writing \"{RecordPath}\" failed: {e.Message}");
        }
        finally
        {
            writer.Dispose();
        }
    }

    [Category("疯狂副本设置"), DisplayName("播放收分特效")]
    public void PlayFishDieEffect() => LuaEnvUtil.CallCmd(string.Format(CultureInfo.InvariantCulture, "die,{0}", FishID));

    [Category("疯狂副本设置"), DisplayName("播放爆金币特效")]
    public void PlayGoldEffect() => LuaDbxDebugger?.GetFunction("GenerateGold")?.Call();

    /// <summary>Resizes the scalable render buffers to <paramref name="scaleFactor"/> at once, whatever the mode.</summary>
    public static void SetDynamicResolution(float scaleFactor) => ScalableBufferManager.ResizeBuffers(scaleFactor, scaleFactor);

    /// <summary>Adds a loaded content path to the record: "Assets/Res/" before a path that is not full, each path once.</summary>
    public void RecordAsset(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        string recorded = IsFullPath(path) ? path : ResourceLoaderConfig.resPath + path;
        if (!_pathList.Contains(recorded))
        {
            _pathList.Add(recorded);
        }
    }

    /// <summary>Whether a path is rooted at a drive or share: a path rooted only at the directory separator is not.</summary>
    public static bool IsFullPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || !Path.IsPathRooted(path))
        {
            return false;
        }

        return Path.GetPathRoot(path) != Path.DirectorySeparatorChar.ToString();
    }

    /// <summary>Switches every enabled camera to the pipeline's last renderer, or gives each its own back.</summary>
    public void SetOverDrawMode(bool active)
    {
        var cameras = new Camera[Camera.AllCamerasCount];
        int count = Camera.GetAllCameras(cameras);
        if (active)
        {
            int last = GraphicsSettings.Current.Renderers.Count - 1;
            for (int i = 0; i < count; i++)
            {
                _cameraRenderIndexMap[cameras[i]] = cameras[i].RendererIndex;
                cameras[i].RendererIndex = last;
            }

            return;
        }

        for (int i = 0; i < count; i++)
        {
            if (_cameraRenderIndexMap.TryGetValue(cameras[i], out int index))
            {
                cameras[i].RendererIndex = index;
            }
        }
    }

    /// <summary>Switches the main camera's overdraw capture and its read-only figure in the console.</summary>
    public void SetOverdrawStatistics(bool active)
    {
        var camera = Camera.Main;
        if (camera != null)
        {
            _overdrawCapture = camera.SceneObject.GetComponent<OverdrawCapture>() ?? camera.SceneObject.AddComponent<OverdrawCapture>();
            _overdrawCapture.Enabled = active;
        }

        if (active && _overdrawCapture != null)
        {
            if (_overdrawDefinition == null)
            {
                var capture = _overdrawCapture;
                string label = SystemInfo.SupportsComputeShaders ? "OverDraw屏数(CS)" : "OverDraw屏数";
                _overdrawDefinition = ConsoleOption.ReadOnly(label, GeneralCategory, 0, () => EngineObject.IsAlive(capture) ? capture.OverdrawValue : 0f);
            }

            var option = _overdrawDefinition;
            _overdrawUpdated ??= () => DebugConsole.NotifyValueChanged(option);
            _overdrawCapture.Updated -= _overdrawUpdated;
            _overdrawCapture.Updated += _overdrawUpdated;
            DebugConsole.AddOption(option);
            DebugConsole.PinOption(option);
        }
        else if (_overdrawCapture != null && _overdrawUpdated != null)
        {
            _overdrawCapture.Updated -= _overdrawUpdated;
        }

        if (DebugConsole.FindOption(OverDrawModeLabel) is { } mode)
        {
            DebugConsole.PinOption(mode);
        }
    }

    /// <summary>
    /// Hands the layers "SpecialA" and "Boss" from the main camera's override-camera features to its off-screen
    /// particle and merge features (or back).
    /// </summary>
    public void SetOffScreenParticleMode(bool active)
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            return;
        }

        foreach (var feature in camera.Renderer.Features)
        {
            switch (feature)
            {
                case OverrideCameraRenderFeature overrideCamera:
                    var filter = overrideCamera.settings.filteringSettings;
                    int mask = filter.layerMask.Value;
                    foreach (string layer in (ReadOnlySpan<string>)["SpecialA", "Boss"])
                    {
                        int bit = LayerMask.NameToLayer(layer);
                        if (bit >= 0)
                        {
                            mask = active ? mask & ~(1 << bit) : mask | (1 << bit);
                        }
                    }

                    filter.layerMask = new LayerMask(mask);
                    overrideCamera.Recreate();
                    break;
                case OffScreenParticleFeature or OffScreenMergeFeature:
                    feature.SetActive(active);
                    break;
            }
        }
    }

    // The selected element of a canvas other than an overlay one is hidden until the mode ends.
    private void HideSelectedUI()
    {
        var selected = EventSystem.Current?.CurrentSelectedObject;
        if (selected == null)
        {
            return;
        }

        var canvas = selected.GetComponentInParent<Canvas>();
        if (canvas != null && canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            return;
        }

        selected.SetActive(false);
        _hiddenUIList.Add(selected);
    }
}
