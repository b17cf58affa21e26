using System.Numerics;
using Vantor;

/// <summary>
/// On the game camera: finds the camera renderer's two override-camera entries ("OverrideCameraRenderFeature" and
/// "OverrideCameraRenderFeature1"), drives the first one's field of view and view offset every frame from
/// <see cref="fov"/> and <see cref="x"/>, <see cref="y"/>, <see cref="z"/>, and switches which layers it redraws
/// and whether the second runs (<see cref="SwitchRenderFeature"/>). Enabling and disabling it puts the first entry
/// back to a 15-degree field of view and no offset.
/// </summary>
public partial class PipelineCameraControl : Behaviour
{
    public float x;

    public float y;

    public float z;

    public float fov = 15f;

    private readonly float _defaultFov = 15f;

    private readonly Vector4 _defaultOffSet = Vector4.Zero;

    private OverrideCameraRenderFeature? _renderFeature;

    private OverrideCameraRenderFeature? _renderFeature1;

    private Vector4 _cameraOffSet;

    /// <summary>Finds the two entries in the camera's renderer, once: a control that found them keeps them.</summary>
    public void InitCameraSettings()
    {
        if (_renderFeature != null)
        {
            return;
        }

        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            return;
        }

        foreach (var feature in camera.Renderer.Features)
        {
            if (feature is not OverrideCameraRenderFeature overrideFeature)
            {
                continue;
            }

            if (overrideFeature.Name == "OverrideCameraRenderFeature")
            {
                _renderFeature = overrideFeature;
                _cameraOffSet = overrideFeature.settings.cameraSettings.offset;
            }
            else if (overrideFeature.Name == "OverrideCameraRenderFeature1")
            {
                _renderFeature1 = overrideFeature;
            }
        }
    }

    /// <summary>Gives the first entry the default field of view (15) and no offset.</summary>
    public void RestCameraSettings()
    {
        if (_renderFeature == null)
        {
            return;
        }

        _renderFeature.settings.cameraSettings.offset = _defaultOffSet;
        _renderFeature.settings.cameraSettings.cameraFieldOfView = _defaultFov;
    }

    /// <summary>
    /// <see cref="RenderFeatureType.BossOrSpecial"/>: the second entry runs and the first redraws the layer "Boss"
    /// alone; <see cref="RenderFeatureType.BoosAndSpecial"/>: the second stops and the first redraws "SpecialA" and
    /// "Boss". The first entry makes its passes again, so the layers it draws change with its settings.
    /// </summary>
    public void SwitchRenderFeature(RenderFeatureType type)
    {
        int mask;
        switch (type)
        {
            case RenderFeatureType.BossOrSpecial:
                _renderFeature1?.SetActive(true);
                mask = LayerMask.GetMask("Boss");
                break;
            case RenderFeatureType.BoosAndSpecial:
                _renderFeature1?.SetActive(false);
                mask = LayerMask.GetMask("SpecialA", "Boss");
                break;
            default:
                return;
        }

        if (_renderFeature != null)
        {
            _renderFeature.settings.filteringSettings.layerMask = mask;
            _renderFeature.Recreate();
        }
    }

    protected override void OnEnable() => RestCameraSettings();

    protected override void Start() => InitCameraSettings();

    protected override void Update()
    {
        if (_renderFeature == null)
        {
            return;
        }

        var cameraSettings = _renderFeature.settings.cameraSettings;
        if (cameraSettings.cameraFieldOfView != fov)
        {
            cameraSettings.cameraFieldOfView = fov;
        }

        _cameraOffSet.X = x;
        _cameraOffSet.Y = y;
        _cameraOffSet.Z = z;
        cameraSettings.offset = _cameraOffSet;
    }

    protected override void OnDisable() => RestCameraSettings();
}
