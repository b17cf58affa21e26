using Vantor;

/// <summary>
/// Shakes the main camera's picture: after <see cref="Shake"/>, for <see cref="_shakeTime"/> seconds, up to
/// <see cref="_fps"/> times a second its viewport moves by a random share of up to <see cref="_shakeDelta"/> of the
/// screen towards the lower left; then the full viewport comes back.
/// </summary>
public class ShakeEvent : Behaviour
{
    public float _shakeTime = 10f;

    public float _fps = 20f;

    public float _frameTime = 0.03f;

    /// <summary>The largest move, as a share of the viewport.</summary>
    public float _shakeDelta = 0.5f;

    private float shakeTime;
    private float fps;
    private float frameTime;
    private float shakeDelta;
    private bool isShakeCamera;
    private Camera? cam;

    /// <summary>Whether a shake is running.</summary>
    public bool IsShaking => isShakeCamera;

    /// <summary>Starts a shake with the configured values (again from the start while one runs).</summary>
    public void Shake()
    {
        CopyConfigured();
        isShakeCamera = true;
    }

    protected override void Start()
    {
        shakeTime = 1f;
        fps = 20f;
        frameTime = 0.03f;
        shakeDelta = 0.01f;
        cam = Camera.Main;
    }

    protected override void Update()
    {
        if (!isShakeCamera || shakeTime <= 0f)
        {
            return;
        }

        float delta = Time.DeltaTime;
        shakeTime -= delta;
        if (shakeTime <= 0f)
        {
            if (IsAlive(cam))
            {
                cam.Rect = new Rect(0f, 0f, 1f, 1f);
            }

            isShakeCamera = false;
            CopyConfigured();
            return;
        }

        frameTime += delta;
        if (1.0 / fps < frameTime)
        {
            frameTime = 0f;
            float dx = shakeDelta * ((2f * EngineRandom.Value) - 1f);
            float dy = shakeDelta * ((2f * EngineRandom.Value) - 1f);
            if (IsAlive(cam))
            {
                cam.Rect = new Rect(-MathF.Abs(dx), -MathF.Abs(dy), 1f, 1f);
            }
        }
    }

    private void CopyConfigured()
    {
        shakeTime = _shakeTime;
        fps = _fps;
        frameTime = _frameTime;
        shakeDelta = _shakeDelta;
    }
}
