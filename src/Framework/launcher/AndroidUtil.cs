using System.Globalization;
using UnusedInVesk;
using Vantor;
using Vantor.Java;

/// <summary>
/// The scripts' bridge to the Android host's Java code: static calls checked against their method descriptor first,
/// and asynchronous requests whose callbacks stay registered, so that the host may answer a request key more than
/// once. The host answers through the message entries of this component (<see cref="JavaCallCSharp"/>,
/// <see cref="ReceiveStreamingCopyCallback"/>, <see cref="ReceiveKeyBack"/>), which the host component adds to the
/// launcher's object. Main thread only.
/// </summary>
public class AndroidUtil : Behaviour
{
    /// <summary>Separates the request key from the payload in a host reply; the host uses the same value.</summary>
    public const string MD5_KEY = "Q7vR2mXk9LpT4wZc8N";

    /// <summary>The host class through which the system hands the packaged-file copy to the host, when it has one.</summary>
    public const string HostBridgeClass = "orvane.host.HostBridge";

    /// <summary>
    /// The host's copy entry: it gets the files as one text, one source-relative path a line, answers true when it
    /// takes the copy over, and then reports each file through <see cref="ReceiveStreamingCopyCallback"/>.
    /// </summary>
    public const string StreamingCopyMethod = "copyStreamingFiles";

    public const string StreamingCopyDescriptor = "(Ljava/lang/String;)Z";

    /// <summary>The open asynchronous requests: request key → callback with the payload.</summary>
    public static readonly Dictionary<string, Action<string>?> wait = new(StringComparer.Ordinal);

    /// <summary>What the back key does; none until the scripts set it.</summary>
    public static Action? touchBack;

    private static readonly Func<IReadOnlyList<string>, bool> s_hostCopy = HostCopy;

    /// <summary>
    /// One static call checked before it is made: the host class and the method by name and descriptor, the
    /// descriptor against the supported types, and the arguments converted to the descriptor's types.
    /// </summary>
    public sealed class CallInfo
    {
        public enum ValueType
        {
            TypeInvalid = -1,
            TypeVoid = 0,
            TypeInt = 1,
            TypeLong = 2,
            TypeFloat = 3,
            TypeBoolean = 4,
            TypeString = 5,
        }

        public enum ErrorCode
        {
            ErrorOK = 0,

            /// <summary>The host call raised an error.</summary>
            ErrorException = -1,
            ErrorTypeNotSupport = -2,
            ErrorInvalidSignature = -3,
            ErrorClassNotFound = -4,
            ErrorMethodNotFound = -5,

            /// <summary>The arguments do not fit the descriptor: their number, or a value its parameter cannot take.</summary>
            ErrorInvalidArgument = -6,
        }

        public readonly string className;
        public readonly string methodName;
        public readonly JavaClass? javaClass;
        public readonly string methodSignature;
        public readonly object?[] args;

        private readonly JavaMethod? _staticMethod;

        public CallInfo(string cn, string mn, string ms, object?[]? args)
        {
            className = cn ?? "";
            methodName = mn ?? "";
            methodSignature = ms ?? "";
            this.args = args ?? [];
            returnType = ValueType.TypeVoid;
            errorCode = ErrorCode.ErrorOK;
            try
            {
                javaClass = JavaInterop.FindClass(className);
                _staticMethod = JavaInterop.GetStaticMethodID(javaClass, methodName, methodSignature);
                var method = _staticMethod ?? JavaInterop.GetMethodID(javaClass, methodName, methodSignature);
                if (method == null)
                {
                    Valid = false;
                    errorCode = ErrorCode.ErrorMethodNotFound;
                    return;
                }

                Valid = CheckSignature();
            }
            catch (JavaException e)
            {
                Valid = false;
                errorCode = e.JavaClassName == "java.lang.ClassNotFoundException" ? ErrorCode.ErrorClassNotFound : ErrorCode.ErrorException;
                EngineLog.LogWarning("[AndroidUtil] CallInfo ex:" + e.Message);
            }
        }

        public bool Valid { get; private set; }

        public ValueType returnType { get; private set; }

        public ErrorCode errorCode { get; private set; }

        /// <summary>The arguments as the host gets them (after a valid check).</summary>
        public object?[] ConvertedArgs { get; private set; } = [];

        /// <summary>
        /// Makes the call, typed by the return type; the result, or nothing for a void method. An error of the call is
        /// logged ("AndroidUtil exec") and leaves <see cref="errorCode"/> at <see cref="ErrorCode.ErrorException"/>.
        /// </summary>
        public object? Exec()
        {
            try
            {
                if (_staticMethod == null)
                {
                    throw new JavaException("java.lang.NoSuchMethodError",
                        className + "." + methodName + methodSignature + " is an instance method; a static call needs a static one");
                }

                object?[] values = ConvertedArgs;
                return returnType switch
                {
                    ValueType.TypeInt => JavaInterop.CallStaticInt(_staticMethod, values),
                    ValueType.TypeLong => JavaInterop.CallStaticLong(_staticMethod, values),
                    ValueType.TypeFloat => JavaInterop.CallStaticFloat(_staticMethod, values),
                    ValueType.TypeBoolean => JavaInterop.CallStaticBoolean(_staticMethod, values),
                    ValueType.TypeString => JavaInterop.CallStaticString(_staticMethod, values),
                    _ => CallVoid(_staticMethod, values),
                };
            }
            catch (JavaException e)
            {
                EngineLog.LogWarning("AndroidUtil exec");
                EngineLog.LogException(e);
                errorCode = ErrorCode.ErrorException;
                return null;
            }
        }

        /// <summary>The supported type of a descriptor letter (parameters and returns alike).</summary>
        public static ValueType TypeOfLetter(char letter) => letter switch
        {
            'V' => ValueType.TypeVoid,
            'I' => ValueType.TypeInt,
            'J' => ValueType.TypeLong,
            'F' => ValueType.TypeFloat,
            'Z' => ValueType.TypeBoolean,
            _ => ValueType.TypeInvalid,
        };

        private static object? CallVoid(JavaMethod method, object?[] values)
        {
            JavaInterop.CallStaticVoid(method, values);
            return null;
        }

        private bool CheckSignature()
        {
            string ms = methodSignature;
            if (ms.Length < 3 || ms[0] != '(')
            {
                return Fail(ErrorCode.ErrorInvalidSignature);
            }

            var parameters = new List<ValueType>();
            int at = 1;
            while (at < ms.Length && ms[at] != ')')
            {
                char letter = ms[at];
                if (letter == 'V')
                {
                    at++;
                    continue;
                }

                if (letter == 'L')
                {
                    if (!TryReadStringType(ms, ref at))
                    {
                        return Fail(ErrorCode.ErrorInvalidSignature);
                    }

                    parameters.Add(ValueType.TypeString);
                    continue;
                }

                var type = TypeOfLetter(letter);
                if (type == ValueType.TypeInvalid)
                {
                    return Fail(ErrorCode.ErrorTypeNotSupport);
                }

                parameters.Add(type);
                at++;
            }

            if (at >= ms.Length)
            {
                return Fail(ErrorCode.ErrorInvalidSignature);
            }

            if (parameters.Count != args.Length)
            {
                EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "args num error: sig cnt:{0} arg cnt:{1}", parameters.Count, args.Length));
                return Fail(ErrorCode.ErrorInvalidArgument);
            }

            object?[] converted = new object?[args.Length];
            for (int i = 0; i < args.Length; i++)
            {
                if (!TryConvert(parameters[i], args[i], out converted[i], out string problem))
                {
                    EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "[AndroidUtil] CallInfo argument {0} of {1}.{2}{3}: {4}",
                        i + 1, className, methodName, ms, problem));
                    return Fail(ErrorCode.ErrorInvalidArgument);
                }
            }

            // The return type: one supported letter, or exactly the text type, and nothing after it.
            int returnAt = at + 1;
            ValueType result;
            if (returnAt < ms.Length && ms[returnAt] == 'L')
            {
                int end = returnAt;
                if (!TryReadStringType(ms, ref end) || end != ms.Length)
                {
                    return Fail(ErrorCode.ErrorInvalidSignature);
                }

                result = ValueType.TypeString;
            }
            else
            {
                result = returnAt == ms.Length - 1 ? TypeOfLetter(ms[returnAt]) : ValueType.TypeInvalid;
                if (result == ValueType.TypeInvalid)
                {
                    return Fail(ErrorCode.ErrorInvalidSignature);
                }
            }

            returnType = result;
            ConvertedArgs = converted;
            return true;
        }

        private bool Fail(ErrorCode code)
        {
            errorCode = code;
            return false;
        }

        // An 'L' type at 'at' must be exactly the text type; 'at' moves past its ';'.
        private static bool TryReadStringType(string ms, ref int at)
        {
            int length = JavaType.StringDescriptor.Length;
            if (at + length > ms.Length || string.CompareOrdinal(ms, at, JavaType.StringDescriptor, 0, length) != 0)
            {
                return false;
            }

            at += length;
            return true;
        }

        // Script values: integers arrive as 64-bit, numbers with a fraction as doubles.
        private static bool TryConvert(ValueType type, object? value, out object? converted, out string problem)
        {
            converted = null;
            problem = "";
            switch (type)
            {
                case ValueType.TypeInt when value is long or int:
                    long number = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                    if (number is < int.MinValue or > int.MaxValue)
                    {
                        problem = number.ToString(CultureInfo.InvariantCulture) + " is outside the 32-bit range of an 'I' parameter";
                        return false;
                    }

                    converted = (int)number;
                    return true;
                case ValueType.TypeLong when value is long or int:
                    converted = Convert.ToInt64(value, CultureInfo.InvariantCulture);
                    return true;
                case ValueType.TypeFloat when value is double or float:
                    converted = Convert.ToSingle(value, CultureInfo.InvariantCulture);
                    return true;
                case ValueType.TypeBoolean when value is bool:
                    converted = value;
                    return true;
                case ValueType.TypeString when value is null or string:
                    converted = value;
                    return true;
                default:
                    problem = (value == null ? "nothing" : "a " + value.GetType().Name) + " cannot be passed as " + type;
                    return false;
            }
        }
    }

    /// <summary>
    /// Calls the static method <paramref name="mn"/> with descriptor <paramref name="ms"/> of the host class
    /// <paramref name="cn"/>; true when the call was made, with its result in <paramref name="retVal"/>. In the editor
    /// nothing is called and the answer is true.
    /// </summary>
    public static bool CallStaticMethod(string cn, string mn, string ms, out object? retVal, params object?[] args)
    {
        retVal = null;
        EngineLog.Log("CallStaticMethod(className:" + cn + " methodName:" + mn + " methodSignature:" + ms + ")");
        if (Application.IsEditor)
        {
            return true;
        }

        try
        {
            var info = new CallInfo(cn, mn, ms, args);
            if (info.Valid)
            {
                retVal = info.Exec();
                if (info.errorCode == CallInfo.ErrorCode.ErrorOK)
                {
                    return true;
                }

                retVal = null;
            }

            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CallStaticMethod error:{0} {1} {2} errorcode:{3}", cn, mn, ms, info.errorCode));
            return false;
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
            retVal = null;
            return false;
        }
    }

    /// <summary>
    /// Registers <paramref name="callback"/> under the request key <paramref name="reqMsg"/> (replacing an earlier
    /// one) and calls the static method with the key as its only argument. The callback stays registered, so every
    /// reply to the key reaches it. In the editor nothing is registered or called and the answer is true.
    /// </summary>
    public static bool CallStaticMethodAsync(string className, string methodName, string reqMsg, Action<string>? callback)
    {
        EngineLog.Log("CallStaticMethodAsync(className:" + className + " methodName:" + methodName + " reqMsg:" + reqMsg + ")");
        if (Application.IsEditor)
        {
            return true;
        }

        try
        {
            wait[reqMsg ?? ""] = callback;
            JavaInterop.CallStatic(className, methodName, reqMsg);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.LogWarning("CallStaticMethodAsync(reqMsg:" + reqMsg + " has exception!!!)");
            EngineLog.LogException(e);
            return false;
        }
    }

    /// <summary>Sets what the back key does (none: nothing).</summary>
    public static void SetBackAction(Action? back) => touchBack = back;

    /// <summary>The host's reply: request key, separator, payload. The request stays open for further replies.</summary>
    public void JavaCallCSharp(string param)
    {
        if (HostReply.TryMatch(param, wait, out _, out var callback, out string payload))
        {
            callback?.Invoke(payload);
        }
    }

    /// <summary>The host copied one packaged file: the module update counts it.</summary>
    public void ReceiveStreamingCopyCallback(string args)
    {
        EngineLog.Log("ReceiveStreamingCopyCallback     " + args);
        Singleton<ResourceUpdateManager>.Instance.CopyStreamingFilesCallBack(args);
    }

    /// <summary>The host's back key.</summary>
    public void ReceiveKeyBack() => touchBack?.Invoke();

    protected override void Awake()
    {
        // On Android a host that has the copy entry copies the packaged files itself and reports each one.
        if (Application.Platform == PlatformProfile.Android && !Application.IsEditor
            && JavaInterop.HasClass(HostBridgeClass)
            && JavaInterop.FindClass(HostBridgeClass).FindStaticMethod(StreamingCopyMethod, StreamingCopyDescriptor) != null)
        {
            ResourceUpdateManager.HostStreamingCopy = s_hostCopy;
        }
    }

    protected override void OnDestroy()
    {
        if (ResourceUpdateManager.HostStreamingCopy == s_hostCopy)
        {
            ResourceUpdateManager.HostStreamingCopy = null;
        }
    }

    /// <summary>Forgets the open requests and the back action (tests).</summary>
    internal static void ResetStatics()
    {
        wait.Clear();
        touchBack = null;
    }

    private static bool HostCopy(IReadOnlyList<string> files)
    {
        try
        {
            var copy = JavaInterop.FindClass(HostBridgeClass).FindStaticMethod(StreamingCopyMethod, StreamingCopyDescriptor);
            return copy != null && JavaInterop.CallStaticBoolean(copy, string.Join('\n', files));
        }
        catch (JavaException e)
        {
            EngineLog.LogWarning("AndroidUtil: the host's packaged copy failed, the files are copied here instead");
            EngineLog.LogException(e);
            return false;
        }
    }
}
