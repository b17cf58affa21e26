/*
 * Runs Lua component bridges inside a test host and checks which engine events reach which Lua
 * functions, with what arguments and in what order. Most tests go through Bind, which attaches a
 * bridge, fills a Lua table with recording functions and connects the two; driving frames or
 * sending messages then appends to the Lua global `calls`, read back through fx.Calls as entries
 * such as "OnTriggerExit:c:wall". The rest write small Lua functions by hand to cover direct slot
 * access, script errors and a second interpreter. The recorder script has to be loaded before Bind
 * is used, and frames last 0.125 s so that timing can be counted exactly.
 */
using Orvane.Testing;
using Vantor;
using Vesk;

namespace Framework.Tests.launcher;

public sealed class ScriptBridgeTests : IDisposable
{
    // Every function of the table records its name, whether the first argument is the bridge, and the other arguments.
    private const string Recorder =
        "calls = {}\n" +
        "local function describe(v)\n" +
        "  if type(v) == 'userdata' then return v.Name or v.Collider.Name end\n" +
        "  return tostring(v)\n" +
        "end\n" +
        "function record(t, names)\n" +
        "  for _, n in ipairs(names) do\n" +
        "    t[n] = function(c, ...)\n" +
        "      local parts = { n, rawequal(c, bridge) and 'c' or 'x' }\n" +
        "      for i = 1, select('#', ...) do parts[#parts + 1] = describe(select(i, ...)) end\n" +
        "      calls[#calls + 1] = table.concat(parts, ':')\n" +
        "    end\n" +
        "  end\n" +
        "  return t\n" +
        "end\n";

    private readonly HostFixture fx = new(gameInterpreter: true);

    public ScriptBridgeTests()
    {
        // Defines the Lua globals `calls` and `record`; Bind calls `record`, so this has to come
        // before any binding.
        fx.Run(Recorder);
        // Equal to the frame length used by Step, so one frame covers one fixed step. 0.125 is
        // exact in binary, so sums of frames carry no rounding error.
        Time.FixedDeltaTime = 0.125f;
    }

    public void Dispose() => fx.Dispose();

    /// <summary>Adds the bridge, binds a recording table for <paramref name="names"/> and fetches its functions.</summary>
    private T Bind<T>(SceneObject owner, params string[] names) where T : Component, new()
    {
        var bridge = owner.AddComponent<T>();
        // The recorder looks up the global `bridge` when a callback runs, not when it is bound.
        // After a second Bind, calls from the first bridge would therefore be recorded with 'x'
        // instead of 'c'.
        fx.Lua.Globals.Set("bridge", bridge);
        // The names become a Lua list, for example {'Start', 'Update'}, and `record` puts one
        // function per name into an empty table. The two asserts make every Bind check that the
        // table's `self` is this very bridge and that the bridge's user value is this very table;
        // a failure stops the script.
        fx.Run("local t = record({}, {'" + string.Join("', '", names) + "'})\n" +
               "bridge:AttachLuaBehavior(t)\n" +
               "bridge:InitAllLuaFunction()\n" +
               "assert(rawequal(t.self, bridge))\n" +
               "assert(rawequal(vesk.getuservalue(bridge), t))");
        return bridge;
    }

    private void Step(int frames = 1) => fx.Driver.Run(frames, 0.125f);

    /// <summary>
    /// The whole list is bound to each class under test, so a name missing from an expected row
    /// shows that the class did not forward it in that scenario, not that no function was there.
    /// </summary>
    private static readonly string[] Lifecycle =
    [
        "Awake", "Start", "Update", "FixedUpdate", "LateUpdate", "OnApplicationFocus", "OnApplicationPause",
        "OnApplicationQuit", "OnDestroy", "OnDisable", "OnEnable", "OnGUI",
    ];

    /// <summary>
    /// A row has four parts separated by bars: two frames, pause and focus loss, deactivation and
    /// reactivation, destruction. For LuaBehaviour the first frame gives Start, Update, LateUpdate
    /// and the second gives FixedUpdate, Update, LateUpdate. The update-only classes leave the last
    /// three parts empty. OnGUI is bound too, yet stands in no row.
    /// </summary>
    public static TheoryData<string, string> EngineCallbacks => new()
    {
        { nameof(LuaBasicBehaviour), "Start:c | OnApplicationPause:c:true OnApplicationFocus:c:false | OnDisable:c OnEnable:c | OnDisable:c OnDestroy:c" },
        { nameof(LuaBehaviour), "Start:c Update:c LateUpdate:c FixedUpdate:c Update:c LateUpdate:c | OnApplicationPause:c:true OnApplicationFocus:c:false | OnDisable:c OnEnable:c | OnDisable:c OnDestroy:c" },
        { nameof(LuaFullBehaviour), "Start:c Update:c FixedUpdate:c Update:c | OnApplicationPause:c:true OnApplicationFocus:c:false | OnDisable:c OnEnable:c | OnDisable:c OnDestroy:c" },
        { nameof(LuaUpdateBehaviour), "Update:c LateUpdate:c Update:c LateUpdate:c | | |" },
        { nameof(LuaFixedUpdateBehaviour), "FixedUpdate:c | | |" },
    };

    [Theory]
    [MemberData(nameof(EngineCallbacks))]
    public void EachBridgeForwardsTheEngineCallbacksOfItsClassWithTheComponentFirst(string bridgeClass, string expected)
    {
        var owner = new SceneObject("owner");
        Component bridge = bridgeClass switch
        {
            nameof(LuaBasicBehaviour) => Bind<LuaBasicBehaviour>(owner, Lifecycle),
            nameof(LuaBehaviour) => Bind<LuaBehaviour>(owner, Lifecycle),
            nameof(LuaFullBehaviour) => Bind<LuaFullBehaviour>(owner, Lifecycle),
            nameof(LuaUpdateBehaviour) => Bind<LuaUpdateBehaviour>(owner, Lifecycle),
            _ => Bind<LuaFixedUpdateBehaviour>(owner, Lifecycle),
        };
        var seen = new List<string>();
        // Returns what was recorded since the last call and empties the Lua list, so that each
        // phase of the scenario is compared separately.
        string Take()
        {
            string all = fx.Calls;
            fx.Run("calls = {}");
            return all;
        }

        // A behaviour joins the fixed-step list when it starts, so its first fixed step comes in the second frame.
        Step(2);
        seen.Add(Take());
        // Pause is sent before focus, and the recorded order and the values true and false must
        // match that.
        Engine.Current.SetApplicationPaused(true);
        Engine.Current.SetApplicationFocused(false);
        seen.Add(Take());
        owner.SetActive(false);
        owner.SetActive(true);
        seen.Add(Take());
        // Immediate destruction lets the OnDisable and OnDestroy calls be read on the next line
        // without running another frame.
        EngineObject.DestroyImmediate(owner);
        seen.Add(Take());

        // Awake and the first OnEnable came inside AddComponent, before a table was bound: they reached nothing.
        Assert.Equal(expected, string.Join(" | ", seen).Replace("  ", " ").TrimEnd());
        Assert.True(bridge.IsDestroyed);
    }

    public static TheoryData<string> BridgeClasses => new()
    {
        nameof(LuaBasicBehaviour), nameof(LuaBehaviour), nameof(LuaFullBehaviour), nameof(LuaUpdateBehaviour), nameof(LuaFixedUpdateBehaviour),
    };

    /// <summary>
    /// Catches a forwarder wired to the wrong slot: each parameterless public method whose name is
    /// a callback name is invoked by reflection, and exactly one call with that same name must be
    /// recorded.
    /// </summary>
    [Theory]
    [MemberData(nameof(BridgeClasses))]
    public void EveryForwarderCallsTheFunctionOfItsOwnName(string bridgeClass)
    {
        var owner = new SceneObject("owner");
        // The cast to Component gives the switch a tuple type to which the arms with more specific
        // bridge types can convert.
        var (bridge, names) = bridgeClass switch
        {
            nameof(LuaBasicBehaviour) => ((Component)Bind<LuaBasicBehaviour>(owner, LuaBasicBehaviour.CallbackNames.Names), LuaBasicBehaviour.CallbackNames.Names),
            nameof(LuaBehaviour) => (Bind<LuaBehaviour>(owner, LuaBehaviour.CallbackNames.Names), LuaBehaviour.CallbackNames.Names),
            nameof(LuaFullBehaviour) => (Bind<LuaFullBehaviour>(owner, LuaFullBehaviour.FullCallbackNames.Names), LuaFullBehaviour.FullCallbackNames.Names),
            nameof(LuaUpdateBehaviour) => (Bind<LuaUpdateBehaviour>(owner, LuaUpdateBehaviour.CallbackNames.Names), LuaUpdateBehaviour.CallbackNames.Names),
            _ => ((Component)Bind<LuaFixedUpdateBehaviour>(owner, LuaFixedUpdateBehaviour.CallbackNames.Names), LuaFixedUpdateBehaviour.CallbackNames.Names),
        };
        if (bridge is LuaFullBehaviour full)
        {
            // The full bridge throttles these two by elapsed time. With intervals of zero, direct
            // calls get through although no frame has run.
            full.updateInterval = 0;
            full.lateUpdateInterval = 0;
        }

        // Mismatches are collected rather than asserted one at a time, so a failure lists all
        // wrongly wired forwarders with what they really called.
        var wrong = new List<string>();
        foreach (var forwarder in bridge.GetType().GetMethods())
        {
            // The forwarders with arguments are called in the cases above; OnDestroy empties slots.
            if (!names.Contains(forwarder.Name) || forwarder.GetParameters().Length > 0 || forwarder.Name == "OnDestroy")
            {
                continue;
            }
            fx.Run("calls = {}");
            forwarder.Invoke(bridge, null);
            if (fx.Calls != forwarder.Name + ":c")
            {
                wrong.Add(forwarder.DeclaringType!.Name + "." + forwarder.Name + " -> " + fx.Calls);
            }
        }

        Assert.Empty(wrong);
    }

    /// <summary>
    /// The text after ':c' is how the recorder describes the arguments: an object by its Name, a
    /// collision by its collider's name, a number by tostring, so 2.5f reads "2.5". The last three
    /// rows expect an empty string: those callbacks have a slot but are not forwarded.
    /// </summary>
    public static TheoryData<string, string> FullCallbacks => new()
    {
        { "OnBecameVisible", "OnBecameVisible:c" },
        { "OnTransformParentChanged", "OnTransformParentChanged:c" },
        { "OnCollisionEnter", "OnCollisionEnter:c:wall" },
        { "OnCollisionStay2D", "OnCollisionStay2D:c:floor" },
        { "OnTriggerExit", "OnTriggerExit:c:wall" },
        { "OnTriggerEnter2D", "OnTriggerEnter2D:c:floor" },
        { "OnJointBreak", "OnJointBreak:c:2.5" },
        { "OnJointBreak2D", "OnJointBreak2D:c:hinge" },
        { "OnParticleCollision", "OnParticleCollision:c:spark" },
        { "OnRenderImage", "OnRenderImage:c:src:dst" },
        { "OnPostRender", "OnPostRender:c" },
        { "Reset", "Reset:c" },
        { "OnConnectedToServer", "" },
        { "OnControllerColliderHit", "" },
        { "OnGUI", "" },
    };

    [Theory]
    [MemberData(nameof(FullCallbacks))]
    public void TheFullBridgeForwardsEachCallbackWithItsOwnArguments(string callback, string expected)
    {
        var owner = new SceneObject("owner");
        var bridge = Bind<LuaFullBehaviour>(owner, callback);
        // Shows that the slot was filled, so an empty expected result means the event was not
        // forwarded rather than that the function was not bound.
        Assert.NotNull(bridge.GetLuaCallback(callback));
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        var floor = new SceneObject("floor").AddComponent<BoxCollider2D>();

        switch (callback)
        {
            case "OnCollisionEnter":
                owner.SendMessage(callback, new Collision(wall));
                break;
            case "OnCollisionStay2D":
                owner.SendMessage(callback, new Collision2D(floor));
                break;
            case "OnTriggerExit":
                owner.SendMessage(callback, wall);
                break;
            case "OnTriggerEnter2D":
                owner.SendMessage(callback, floor);
                break;
            case "OnJointBreak":
                owner.SendMessage(callback, 2.5f);
                break;
            case "OnJointBreak2D":
                owner.SendMessage(callback, new SceneObject("hinge").AddComponent<Hinge>());
                break;
            case "OnParticleCollision":
                owner.SendMessage(callback, new SceneObject("spark"));
                break;
            case "OnRenderImage":
                // Called directly because it takes two arguments, while the messages sent in the
                // other cases carry at most one.
                bridge.OnRenderImage(new RenderTexture(4, 4) { Name = "src" }, new RenderTexture(4, 4) { Name = "dst" });
                break;
            case "OnGUI":
                // OnGUI is given a real frame instead of a message, to show that running the
                // engine does not reach the slot either.
                Step();
                break;
            default:
                // Handles the callbacks without arguments, and also OnConnectedToServer and
                // OnControllerColliderHit, for which no call is expected.
                owner.TrySendMessage(callback);
                break;
        }

        Assert.Equal(expected, fx.Calls);
    }

    [Fact]
    public void TheBasicBridgeForwardsVisibilityAndHierarchyMessages()
    {
        var owner = new SceneObject("owner");
        Bind<LuaBasicBehaviour>(owner, "OnBecameInvisible", "OnValidate", "OnTransformChildrenChanged");

        owner.SendMessage("OnBecameInvisible");
        owner.SendMessage("OnValidate");
        owner.SendMessage("OnTransformChildrenChanged");

        Assert.Equal("OnBecameInvisible:c OnValidate:c OnTransformChildrenChanged:c", fx.Calls);
    }

    /// <summary>
    /// Sends no message by hand: the two SetParent calls must raise the events themselves. Moving
    /// the owner under a parent gives the first entry, giving the owner a child gives the second.
    /// </summary>
    [Fact]
    public void TheBasicBridgeHearsItsObjectMovedAndItsChildrenChanged()
    {
        var owner = new SceneObject("owner");
        Bind<LuaBasicBehaviour>(owner, "OnTransformParentChanged", "OnTransformChildrenChanged");
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");

        owner.Transform.SetParent(parent.Transform);
        child.Transform.SetParent(owner.Transform);

        Assert.Equal("OnTransformParentChanged:c OnTransformChildrenChanged:c", fx.Calls);
    }

    /// <summary>
    /// Follows one overlap through enter, stay and exit over three frames. OnCollisionEnter is
    /// bound as well, so its absence from the result shows that a trigger contact is not also
    /// reported as a collision.
    /// </summary>
    [Fact]
    public void TheFullBridgeHearsTheContactsOfThePhysicsLayer()
    {
        var owner = new SceneObject("owner");
        owner.AddComponent<SphereCollider>().IsTrigger = true;
        Bind<LuaFullBehaviour>(owner, "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter");
        var ball = new SceneObject("ball");
        // Half a unit from the owner at the origin, so the two spheres overlap; the later move to
        // 9 separates them and ends the contact.
        ball.Transform.Position = new System.Numerics.Vector3(0.5f, 0f, 0f);
        ball.AddComponent<SphereCollider>();

        Step();
        Step();
        ball.Transform.Position = new System.Numerics.Vector3(9f, 0f, 0f);
        Step();

        Assert.Equal("OnTriggerEnter:c:ball OnTriggerStay:c:ball OnTriggerExit:c:ball", fx.Calls);
    }

    [Fact]
    public void DestroyEmptiesTheDestroyStartAndForTheFrameBridgeUpdateSlots()
    {
        var owner = new SceneObject("owner");
        // Two bridges share one object so that a single destruction shows the difference: both
        // classes have OnDestroy and Start bound, but only the frame bridge has Update.
        var basic = Bind<LuaBasicBehaviour>(owner, "Start", "OnDestroy", "OnEnable");
        var frame = Bind<LuaBehaviour>(owner, "Start", "Update", "LateUpdate", "OnDestroy");

        EngineObject.DestroyImmediate(owner);

        Assert.Null(basic.GetLuaCallback("OnDestroy"));
        Assert.Null(basic.GetLuaCallback("Start"));
        // Clearing is selective: OnEnable here and LateUpdate below keep their functions, and the
        // Lua table stays reachable from the destroyed component.
        Assert.NotNull(basic.GetLuaCallback("OnEnable"));
        Assert.Null(frame.GetLuaCallback("Update"));
        Assert.NotNull(frame.GetLuaCallback("LateUpdate"));
        Assert.NotNull(basic.GetLuaInstance());
    }

    /// <summary>
    /// Accepted names return true and fill the slot; others return false and leave nothing behind.
    /// 'updateInterval' is refused although the full bridge has a member of that name, because it
    /// is not a callback.
    /// </summary>
    [Fact]
    public void SetLuaCallbackTakesOnlyTheNamesTheClassForwards()
    {
        var owner = new SceneObject("owner");
        var full = owner.AddComponent<LuaFullBehaviour>();
        var basic = owner.AddComponent<LuaBasicBehaviour>();
        var fixedStep = owner.AddComponent<LuaFixedUpdateBehaviour>();
        fx.Lua.Globals.Set("full", full);
        fx.Lua.Globals.Set("basic", basic);
        fx.Lua.Globals.Set("fixed", fixedStep);
        fx.Lua.Globals.Set("bridge", fixedStep);

        // The function writes 'fixed' or 'other' depending on the component it receives, which
        // tells the two running bridges apart. Only the fixed-step bridge is given a table, and an
        // empty one, so its function can only come from SetLuaCallback.
        object?[] results = fx.Run(
            "local f = function(c) calls[#calls + 1] = rawequal(c, fixed) and 'fixed' or 'other' end\n" +
            "fixed:AttachLuaBehavior({})\n" +
            "return full:SetLuaCallback('Update', f), full:SetLuaCallback('OnTriggerStay2D', f),\n" +
            "  basic:SetLuaCallback('Update', f), basic:GetLuaCallback('Update') == nil,\n" +
            "  full:SetLuaCallback('OnMouseDown', f), full:SetLuaCallback('updateInterval', f),\n" +
            "  fixed:SetLuaCallback('FixedUpdate', f), rawequal(fixed:GetLuaCallback('FixedUpdate'), f)");
        Step(2);

        Assert.Equal([true, true, false, true, false, false, true, true], results);
        // The full bridge's throttled update needs no bound table; the fixed step starts in the second frame.
        Assert.Equal("other fixed other", fx.Calls);
    }

    /// <summary>
    /// Lua code can read and assign the slots directly as 'lua' plus the callback name, and an
    /// assignment is visible through GetLuaCallback. For an unknown name, reading gives nil while
    /// writing raises an error, which pcall turns into false.
    /// </summary>
    [Fact]
    public void ScriptsReachTheSlotsByTheirFieldNames()
    {
        var bridge = Bind<LuaFullBehaviour>(new SceneObject("owner"), "Start", "OnTriggerEnter");

        object?[] seen = fx.Run(
            "local f = function() end\n" +
            "local before = bridge.luaStart ~= nil and bridge.luaOnTriggerEnter ~= nil and bridge.luaUpdate == nil\n" +
            "bridge.luaUpdate = f\n" +
            "local wrong = pcall(function() bridge.luaNoSuchCallback = f end)\n" +
            "return before, rawequal(bridge:GetLuaCallback('Update'), f), wrong, bridge.luaNoSuchCallback == nil, bridge.updateInterval");

        // Lua hands the interval back as a double. It is narrowed to float before comparing, since
        // boxed values of different types are not equal and 0.1f widened to double is not 0.1. The
        // cast to object keeps the booleans and the number in one array.
        Assert.Equal([true, true, false, true, 0.1f], seen.Select(v => v is double d ? (object)(float)d : v).ToArray());
    }

    [Fact]
    public void BindingWithoutTheGameInterpreterStoresTheTableAndSetsNoSelf()
    {
        using var other = new LuaInterpreter(UnusedInVesk.ScriptBindings.Shared);
        var bridge = new SceneObject("owner").AddComponent<LuaBehaviour>();
        // Takes the game interpreter away before the table is attached, which is the condition
        // under test; Init at the end of the method sets it up again for what follows.
        LuaEnvUtil.Clear();
        other.Globals.Set("bridge", bridge);

        // The table goes to a separate interpreter. Attaching still stores it and Update still
        // runs, but `self` stays nil, unlike the binding that Bind checks.
        object?[] seen = other.Run(
            "local t = { Update = function(c) hits = (hits or 0) + 1 end }\n" +
            "bridge:AttachLuaBehavior(t) bridge:InitAllLuaFunction()\n" +
            "return t.self == nil, rawequal(bridge:GetLuaInstance(), t)", "main");
        fx.Driver.Run(2, 0.125f);

        Assert.Equal([true, true], seen);
        // Two frames give two Update calls. Lua integers arrive as long, hence 2L.
        Assert.Equal(2L, other.Globals.Get("hits"));
        LuaEnvUtil.Init();
    }

    [Fact]
    public void TheFullBridgeThrottlesUpdateAndLateUpdateByItsIntervals()
    {
        var bridge = Bind<LuaFullBehaviour>(new SceneObject("owner"), "Update", "LateUpdate");
        // Both intervals are whole multiples of the frame length, 4 and 8 frames, so the limits
        // are reached exactly and the expected frame numbers do not depend on rounding.
        bridge.updateInterval = 0.5f;
        bridge.lateUpdateInterval = 1f;

        var perFrame = new List<string>();
        for (int frame = 1; frame <= 8; frame++)
        {
            Step();
            perFrame.Add(fx.Calls);
            // Emptying the list after each frame ties a call to its frame; otherwise the entry
            // from frame 4 would show up again in frames 5 to 8.
            fx.Run("calls = {}");
        }

        // Frames of 0.125 s: game time 0.5 at the 4th frame, 1.0 at the 8th.
        Assert.Equal(["", "", "", "Update:c", "", "", "", "Update:c LateUpdate:c"], perFrame);
    }

    /// <summary>
    /// An error in one bridge must not stop the rest of the frame: the other object's Update and
    /// the failing bridge's own LateUpdate still run, in both frames.
    /// </summary>
    [Fact]
    public void AScriptErrorInACallbackIsLoggedWithItsTracebackAndTheFrameGoesOn()
    {
        var owner = new SceneObject("owner");
        var failing = owner.AddComponent<LuaBehaviour>();
        var healthy = new SceneObject("other").AddComponent<LuaUpdateBehaviour>();
        fx.Lua.Globals.Set("failing", failing);
        fx.Lua.Globals.Set("healthy", healthy);
        fx.Run(
            "failing:AttachLuaBehavior({ Update = function(c) error('update boom') end,\n" +
            "  LateUpdate = function(c) calls[#calls + 1] = 'late' end })\n" +
            "failing:InitAllLuaFunction()\n" +
            "healthy:AttachLuaBehavior({ Update = function(c) calls[#calls + 1] = 'other' end })\n" +
            "healthy:InitAllLuaFunction()");

        Step(2);

        Assert.Equal("other late other late", fx.Calls);
        // One entry per frame: the failing function is neither removed nor silenced after its
        // first error, and its slot is still filled at the end.
        var errors = fx.Log.Entries.Where(e => e.Type == EngineLogType.Exception).ToArray();
        Assert.Equal(2, errors.Length);
        // The failing function stands on the first line of the chunk, hence "main:1:". Message and
        // stack trace are joined so that the check does not depend on which of the two holds the
        // text.
        Assert.All(errors, e => Assert.Contains("main:1: update boom", e.Message + e.StackTrace));
        Assert.All(errors, e => Assert.Contains("stack traceback:", e.Message + e.StackTrace));
        Assert.NotNull(failing.GetLuaCallback("Update"));
    }

    [Fact]
    public void ForwardingUpdateAllocatesNothingPerFrame()
    {
        var owners = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var owner = new SceneObject("owner" + i);
            owners.Add(owner);
            Bind<LuaBehaviour>(owner, "Update", "LateUpdate", "FixedUpdate");
            Bind<LuaUpdateBehaviour>(owner, "Update");
            Bind<LuaFullBehaviour>(owner, "Update").updateInterval = 0f;
        }
        // The replacement table discards writes, so its length stays 0 and recording cannot make
        // it grow during the measurement. The recorders look up `calls` on each call, so they use
        // it at once.
        fx.Run("calls = setmetatable({}, { __newindex = function() end })");
        // Warm-up frames get Start and other first-time work out of the way before allocations are
        // measured.
        Step(20);

        Assert.Equal(0, SteadyState.LeastAllocated(() => Step(70)));
        // Keeps the owners reachable until the measurement is over, so they cannot be collected
        // while their bridges are being driven.
        GC.KeepAlive(owners);
    }

    /// <summary>
    /// A concrete joint for the OnJointBreak2D case, which needs a component that can be added to
    /// the object named "hinge".
    /// </summary>
    private sealed class Hinge : Joint2D
    {
    }
}
