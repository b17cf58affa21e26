using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Tweening;
using Vesk;

/// <summary>
/// A test bench for shakes and the game controller: when started it adds the frame-rate overlay and the debug
/// console, remembers its position and requires the game controller module into a script table of its own. The S
/// key shakes it and every test of <see cref="shakeTestList"/> (each once, so a list that comes back round to a
/// test ends there); B and F call the controller's "background" and "foreground".
/// </summary>
public class ShakeTest : Behaviour
{
    public const string ControllerModule = "morvak.script.game.gameplay.controller.GameController";

    public List<ShakeTest>? shakeTestList;
    public Vector3 initPos;
    public LuaTable? _luaTable;
    public float durition = 1f;
    public Vector3 strength = new(1, 1, 1);
    public Ease ease = Ease.Flash;
    public int vibrato = 10;
    public float randomness = 90f;
    public bool snaping;
    public bool fadeout = true;

    private readonly HashSet<ShakeTest> _shaking = [];

    protected override void Start()
    {
        if (SceneObject.GetComponent<Fps>() == null)
        {
            SceneObject.AddComponent<Fps>();
        }

        DbxDebugHelper.Init();
        initPos = Transform.Position;
        if (LuaEnvUtil.LuaEnv is not { IsDisposed: false } interpreter)
        {
            EngineLog.LogWarning("ShakeTest: there is no game interpreter for the game controller");
            return;
        }

        _luaTable = interpreter.NewEnvironment();
        try
        {
            interpreter.Run("require '" + ControllerModule + "'", "GameController", _luaTable);
        }
        catch (LuaScriptException e)
        {
            EngineLog.LogError("ShakeTest: the game controller did not load: " + e.Message);
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.S) && shakeTestList != null)
        {
            Shake();
        }

        if (Input.GetKeyDown(KeyCode.B))
        {
            _luaTable?.GetFunction("background")?.Call();
        }

        if (Input.GetKeyDown(KeyCode.F))
        {
            _luaTable?.GetFunction("foreground")?.Call();
        }
    }

    /// <summary>Shakes this object from its resting place, then every test of its list that is not shaking in this call already.</summary>
    public void Shake()
    {
        _shaking.Clear();
        Shake(_shaking);
    }

    private void Shake(HashSet<ShakeTest> shaking)
    {
        if (!shaking.Add(this))
        {
            return;
        }

        Tweens.Kill(Transform);
        if (Transform is RectTransform)
        {
            Transform.LocalPosition = Vector3.Zero;
        }
        else
        {
            Transform.Position = initPos;
        }

        Transform.ShakeLocalPosition(durition, strength, vibrato, randomness, fadeout, snaping).SetEase(ease);
        if (shakeTestList == null)
        {
            return;
        }

        foreach (var other in shakeTestList)
        {
            if (EngineObject.IsAlive(other))
            {
                other.Shake(shaking);
            }
        }
    }
}
