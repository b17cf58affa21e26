/*
 * Tests the two bridges between scripts and Java host code against a fake host class registered
 * with the interop layer. A call first has its descriptor and arguments checked and converted,
 * then runs on the host, which records what it was handed. Asynchronous calls also leave a
 * callback under a key; the host's reply names that key, and the two bridges differ in whether the
 * callback survives it. Replies and the back key arrive as messages addressed to the scene objects
 * by name.
 */
using Vantor;
using Vantor.Java;
using ErrorCode = AndroidUtil.CallInfo.ErrorCode;
using ValueType = AndroidUtil.CallInfo.ValueType;

namespace Framework.Tests.launcher;

public sealed class AndroidBridgeTests : IDisposable
{
    /// <summary>
    /// This is the name under which the fake class is registered; the scripts below spell it out
    /// again, so the two must change together.
    /// </summary>
    private const string Bridge = "test.Bridge";
    private const string Key = AndroidUtil.MD5_KEY;
    private readonly HostFixture _host = new(gameInterpreter: true);
    private readonly List<string> _hostCalls = [];
    private readonly AndroidUtil _util;
    private readonly LuaJavaInterface _interface;

    public AndroidBridgeTests()
    {
        // The platform has to be Android before a call is made, since under the editor profile the
        // bridges report success without reaching the host.
        Application.Platform = PlatformProfile.Android;
        // The methods cover the ways a call can go: recorded, refused by an exception, answered,
        // and present only as an instance method, which a static call cannot use.
        var bridge = new JavaClass(Bridge)
            .StaticMethod("request", "(Ljava/lang/String;)V", args => Record("request " + args[0]))
            .StaticMethod("refuse", "(Ljava/lang/String;)V", _ => throw new InvalidOperationException("no service"))
            .StaticMethod("echo", "(Ljava/lang/String;)Ljava/lang/String;", args => "echo " + args[0])
            .StaticMethod("broken", "(I)V", _ => throw new InvalidOperationException("host broke"))
            .Method("instanceOnly", "()V", (_, _) => Record("instance"));
        // One static method per descriptor of the table below, recording what the host is handed.
        foreach (string descriptor in new[]
                 {
                     "()V", "(I)V", "(D)V", "(Ljava/util/List;)V", "(II)V", "(JFZLjava/lang/String;)Ljava/lang/String;",
                     "(Z)J", "()F", "()I", "()Z", "()D", "()Ljava/lang/Object;",
                 })
        {
            // The methods share one name and differ by descriptor, so a lookup has to match both.
            // The lambda keeps the descriptor of its own turn of the loop, which the answer needs
            // to pick a result.
            bridge.StaticMethod("m", descriptor, args => Answer(descriptor, args));
        }

        JavaInterop.Register(bridge);
        // The object names matter: messages from the host are sent to "Launcher" and "Interface",
        // and a renamed object would receive none.
        _util = new SceneObject("Launcher").AddComponent<AndroidUtil>();
        _interface = new SceneObject("Interface").AddComponent<LuaJavaInterface>();
    }

    public void Dispose() => _host.Dispose();

    public static TheoryData<string, object?[], bool, ValueType, ErrorCode, string> Descriptors => new()
    {
        { "()V", [], true, ValueType.TypeVoid, ErrorCode.ErrorOK, "" },
        { "(I)V", [5L], true, ValueType.TypeVoid, ErrorCode.ErrorOK, "Int32:5" },
        { "(I)V", [(long)int.MinValue], true, ValueType.TypeVoid, ErrorCode.ErrorOK, "Int32:-2147483648" },
        { "(JFZLjava/lang/String;)Ljava/lang/String;", [1L << 40, 2.5, true, null], true, ValueType.TypeString, ErrorCode.ErrorOK, "Int64:1099511627776 Single:2.5 Boolean:True null" },
        { "(JFZLjava/lang/String;)Ljava/lang/String;", [3L, 0.1, false, "text"], true, ValueType.TypeString, ErrorCode.ErrorOK, "Int64:3 Single:0.1 Boolean:False String:text" },
        { "(Z)J", [true], true, ValueType.TypeLong, ErrorCode.ErrorOK, "Boolean:True" },
        { "()F", [], true, ValueType.TypeFloat, ErrorCode.ErrorOK, "" },
        { "()I", [], true, ValueType.TypeInt, ErrorCode.ErrorOK, "" },
        { "()Z", [], true, ValueType.TypeBoolean, ErrorCode.ErrorOK, "" },
        // Types the bridge does not carry.
        { "(D)V", [1.0], false, ValueType.TypeVoid, ErrorCode.ErrorTypeNotSupport, "" },
        { "(Ljava/util/List;)V", [null], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidSignature, "" },
        { "()D", [], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidSignature, "" },
        { "()Ljava/lang/Object;", [], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidSignature, "" },
        // Arguments that do not fit: their number, a value out of the 32-bit range, a value of another kind.
        { "(II)V", [1L], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidArgument, "" },
        { "(I)V", [1L << 32], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidArgument, "" },
        { "(I)V", [(long)int.MaxValue + 1], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidArgument, "" },
        { "(I)V", [5.0], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidArgument, "" },
        { "(I)V", ["5"], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidArgument, "" },
        { "(Z)J", [1L], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidArgument, "" },
        { "(JFZLjava/lang/String;)Ljava/lang/String;", [1L, 2.5, true, 7L], false, ValueType.TypeVoid, ErrorCode.ErrorInvalidArgument, "" },
        // Descriptors the host class does not have (malformed ones among them) are not found.
        { "(J)V", [1L], false, ValueType.TypeVoid, ErrorCode.ErrorMethodNotFound, "" },
        { "(VI)I", [1L], false, ValueType.TypeVoid, ErrorCode.ErrorMethodNotFound, "" },
        { "()", [], false, ValueType.TypeVoid, ErrorCode.ErrorMethodNotFound, "" },
    };

    [Theory]
    [MemberData(nameof(Descriptors))]
    public void TheDescriptorCheckDecidesValidityReturnTypeErrorAndConvertedValues(
        string descriptor, object?[] args, bool valid, ValueType returns, ErrorCode error, string converted)
    {
        // Building the call info does the whole check without running the method, so nothing is
        // recorded on the host.
        var info = new AndroidUtil.CallInfo(Bridge, "m", descriptor, args);

        Assert.Equal(valid, info.Valid);
        Assert.Equal(returns, info.returnType);
        Assert.Equal(error, info.errorCode);
        Assert.Equal(converted, Describe(info.ConvertedArgs));
    }

    [Fact]
    public void ACountMismatchIsLoggedWithBothCounts()
    {
        // The descriptor is one the host has, so the missing second argument is the cause of the
        // failure.
        Assert.False(new AndroidUtil.CallInfo(Bridge, "m", "(II)V", [1L]).Valid);

        Assert.True(_host.Log.Contains("args num error: sig cnt:2 arg cnt:1", EngineLogType.Warning));
    }

    [Fact]
    public void AMissingClassIsClassNotFoundWithItsWarning()
    {
        // An unknown class gives an error code and a warning that carries the Java exception's
        // text; the constructor itself does not throw.
        var info = new AndroidUtil.CallInfo("test.Nowhere", "m", "()V", []);

        Assert.Equal(ErrorCode.ErrorClassNotFound, info.errorCode);
        Assert.True(_host.Log.Contains("[AndroidUtil] CallInfo ex:java.lang.ClassNotFoundException: test.Nowhere", EngineLogType.Warning));
    }

    [Fact]
    public void AStaticCallFromAScriptHandsTheConvertedValuesToTheHostAndReturnsItsResult()
    {
        // A script gets two values back, success and result, which the tables capture. The void
        // method gives nil for the second.
        _host.Run("""
            local Util = vesk.AndroidUtil
            results = { Util.CallStaticMethod("test.Bridge", "m", "(I)V", 5) }
            text = { Util.CallStaticMethod("test.Bridge", "m", "(JFZLjava/lang/String;)Ljava/lang/String;", 9, 0.5, true, "x") }
            """);

        // The script's plain 5 reaches the host as an Int32 and its 9 as an Int64, each following
        // the descriptor.
        Assert.Equal(["m(I)V Int32:5", "m(JFZLjava/lang/String;)Ljava/lang/String; Int64:9 Single:0.5 Boolean:True String:x"], _hostCalls);
        Assert.Equal([true, null], (object?[])_host.Lua.Run("return results[1], results[2]", "read"));
        Assert.Equal([true, "answer 4"], (object?[])_host.Lua.Run("return text[1], text[2]", "read"));
        Assert.True(_host.Log.Contains("CallStaticMethod(className:test.Bridge methodName:m methodSignature:(I)V)", EngineLogType.Log));
    }

    [Theory]
    [InlineData("broken", "(I)V", "errorcode:ErrorException")]
    [InlineData("instanceOnly", "()V", "errorcode:ErrorException")]
    [InlineData("m", "(D)V", "errorcode:ErrorTypeNotSupport")]
    [InlineData("missing", "()V", "errorcode:ErrorMethodNotFound")]
    public void AFailedStaticCallIsReportedAsAFailure(string method, string descriptor, string code)
    {
        // The arguments fit the descriptor's parameters, so the case fails for the reason under
        // test and not for a wrong count or type.
        object?[] args = descriptor == "(I)V" ? [1L] : descriptor == "(D)V" ? [1.0] : [];

        Assert.False(AndroidUtil.CallStaticMethod(Bridge, method, descriptor, out object? result, args));

        Assert.Null(result);
        Assert.True(_host.Log.Contains($"CallStaticMethod error:{Bridge} {method} {descriptor} {code}", EngineLogType.Warning));
        // The execution warning belongs to calls that passed the check and then threw. Calls
        // turned down by the check never get that far, so the warning must be absent for them.
        Assert.Equal(code == "errorcode:ErrorException", _host.Log.Contains("AndroidUtil exec", EngineLogType.Warning));
    }

    [Fact]
    public void InTheEditorNothingIsCalledOrRegisteredAndBothCallsSucceed()
    {
        // This overrides the Android platform set in the constructor.
        Application.Platform = PlatformProfile.Editor;

        Assert.True(AndroidUtil.CallStaticMethod(Bridge, "m", "(I)V", out object? result, 5L));
        Assert.True(AndroidUtil.CallStaticMethodAsync(Bridge, "request", "k", _ => { }));

        Assert.Null(result);
        Assert.Empty(_hostCalls);
        // Since the request is never sent, its callback must not be kept either: no reply would
        // come to use it.
        Assert.Empty(AndroidUtil.wait);
    }

    /// <summary>
    /// A reply is cut at the separator, empty pieces are dropped, and exactly two must remain, the
    /// key and the payload. So extra separators around the pieces do no harm, while an empty key or
    /// payload leaves one piece and is refused like a reply with three. The last column is the
    /// payload or part of the expected warning.
    /// </summary>
    public static TheoryData<string, string, string> Replies => new()
    {
        { "good", "k" + Key + "payload", "payload" },
        { "empty pieces dropped", Key + "k" + Key + Key + "payload" + Key, "payload" },
        { "empty payload", "k" + Key, "param is incorrect" },
        { "empty key", Key + "payload", "param is incorrect" },
        { "three pieces", "k" + Key + "a" + Key + "b", "param is incorrect" },
        { "no separator", "k payload", "param is incorrect" },
        { "unknown key", "other" + Key + "payload", "Key does not exist" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void RepliesAreSplitAtTheSeparator(string name, string reply, string outcome)
    {
        var payloads = new List<string>();
        // This opens the request under "k", the key that the well-formed replies name.
        Assert.True(AndroidUtil.CallStaticMethodAsync(Bridge, "request", "k", payloads.Add));

        JavaInterop.SendMessage("Launcher", "JavaCallCSharp", reply);
        _host.Step();

        Assert.Equal(["request k"], _hostCalls);
        // The word "payload" marks the rows that must reach the callback; any other outcome is
        // text to look for in the log, and the callback must stay untouched.
        if (outcome == "payload")
        {
            Assert.Equal(["payload"], payloads);
        }
        else
        {
            Assert.Empty(payloads);
            Assert.True(_host.Log.Contains(outcome, EngineLogType.Warning), name);
        }
    }

    [Fact]
    public void AnAndroidUtilRequestTakesRepeatedRepliesAndALuaJavaInterfaceRequestOne()
    {
        _host.Run("""
            calls = {}
            vesk.AndroidUtil.CallStaticMethodAsync("test.Bridge", "request", "a", function(p) table.insert(calls, "util " .. p) end)
            vesk.LuaJavaInterface.CallStaticAsync("test.Bridge", "request", "b", function(p) table.insert(calls, "interface " .. p) end)
            """);
        // Both replies go to both bridges, in turn, so the recorded order shows which callbacks
        // were still there the second time.
        for (int reply = 1; reply <= 2; reply++)
        {
            JavaInterop.SendMessage("Launcher", "JavaCallCSharp", "a" + Key + reply);
            JavaInterop.SendMessage("Interface", "JavaCallCSharp", "b" + Key + reply);
        }

        _host.Step();

        // There is no "interface 2": that bridge removes its callback with the first reply, so the
        // second finds no key and is logged. The other keeps the callback for further replies.
        Assert.Equal("util 1 interface 1 util 2", _host.Calls);
        Assert.True(_host.Log.Contains("Key does not exist!!!", EngineLogType.Warning));
        Assert.True(AndroidUtil.wait.ContainsKey("a"));
        Assert.False(LuaJavaInterface.wait.ContainsKey("b"));
    }

    [Fact]
    public void AnOpenLuaJavaInterfaceRequestIsNotSentAgainUntilItsReply()
    {
        LuaJavaInterface.CallStaticAsync(Bridge, "request", "k", null);
        // The key is still open, so the request is dropped with a warning and the host sees one
        // call. A null callback still occupies the key.
        LuaJavaInterface.CallStaticAsync(Bridge, "request", "k", null);

        Assert.Equal(["request k"], _hostCalls);
        Assert.True(_host.Log.Contains("CallStaticMethod(  reqMsg:k is not deleted)", EngineLogType.Warning));

        // The reply is handed over directly, without a message or a step, and frees the key so
        // that the next request goes out.
        _interface.JavaCallCSharp("k" + Key + "done");
        LuaJavaInterface.CallStaticAsync(Bridge, "request", "k", null);
        Assert.Equal(["request k", "request k"], _hostCalls);
    }

    [Fact]
    public void AFailedLuaJavaInterfaceRequestReachesTheScriptAndLeavesItsKeyFree()
    {
        // The host's exception surfaces in the script as a Lua error, which pcall catches. The
        // second request uses the same key on purpose: had the failed one left it occupied, the
        // request would be dropped and the host would record nothing.
        _host.Run("""
            local Interface = vesk.LuaJavaInterface
            ok, message = pcall(Interface.CallStaticAsync, "test.Bridge", "refuse", "k", function() end)
            Interface.CallStaticAsync("test.Bridge", "request", "k", function() end)
            echoed = Interface.CallStatic("test.Bridge", "echo", "hi")
            """);

        Assert.Equal(false, _host.Lua.Run("return ok", "read")[0]);
        Assert.Contains("no service", (string)_host.Lua.Run("return message", "read")[0]!, StringComparison.Ordinal);
        Assert.Equal(["request k"], _hostCalls);
        Assert.Equal("echo hi", _host.Lua.Run("return echoed", "read")[0]);
    }

    [Fact]
    public void AFailedAndroidUtilRequestIsFalseAndKeepsItsCallback()
    {
        // Here a failure is a false result and a warning, not an exception, and the callback stays
        // registered, unlike with the other bridge.
        Assert.False(AndroidUtil.CallStaticMethodAsync(Bridge, "refuse", "k", _ => { }));

        Assert.True(_host.Log.Contains("CallStaticMethodAsync(reqMsg:k has exception!!!)", EngineLogType.Warning));
        Assert.True(AndroidUtil.wait.ContainsKey("k"));
    }

    [Fact]
    public void TheBackKeyCallsTheBackActionWhenOneIsSet()
    {
        // The first press comes before an action is set and must pass without effect.
        JavaInterop.SendMessage("Launcher", "ReceiveKeyBack", "");
        _host.Step();
        _host.Run("calls = {} vesk.AndroidUtil.SetBackAction(function() table.insert(calls, 'back') end)");
        JavaInterop.SendMessage("Launcher", "ReceiveKeyBack", "");
        _host.Step();

        Assert.Equal("back", _host.Calls);
        // Null clears the action, so the direct press after it leaves the record at a single
        // "back".
        AndroidUtil.SetBackAction(null);
        _util.ReceiveKeyBack();
        Assert.Equal("back", _host.Calls);
    }

    /// <summary>
    /// Returns null so that it can serve as the whole body of a void host method, whose delegate
    /// still has to give a value.
    /// </summary>
    private object? Record(string call)
    {
        _hostCalls.Add(call);
        return null;
    }

    private object? Answer(string descriptor, object?[] args)
    {
        // With no arguments the description is empty, and trimming removes the space that would
        // otherwise end the entry.
        Record(("m" + descriptor + " " + Describe(args)).TrimEnd());
        // The character after the closing bracket is the return type: "(Z)J" gives J and so a
        // 64-bit 4. Void and the types the bridge does not carry answer null, except that an L of
        // any class gives the text.
        char returns = descriptor[descriptor.IndexOf(')') + 1];
        return returns switch
        {
            'I' => 4,
            'J' => 4L,
            'F' => 4f,
            'Z' => true,
            'L' => "answer 4",
            _ => null,
        };
    }

    /// <summary>
    /// The type name comes first because the conversion is what is under test: 5 as an int reads
    /// "Int32:5" and as a long "Int64:5". The invariant culture keeps the point in 2.5 on any
    /// machine.
    /// </summary>
    private static string Describe(object?[] values) =>
        string.Join(' ', values.Select(v => v == null ? "null" : v.GetType().Name + ":" + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)));
}
