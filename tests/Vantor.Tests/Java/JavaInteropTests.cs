/*
 * Checks the emulated Java bridge, in which classes are C# delegates registered under Java names
 * and descriptors. The constructor registers two host classes in the static JavaInterop registry;
 * the tests then look methods up, call them with typed calls, create objects and send messages to
 * scene objects. Failed class lookups and calls surface as JavaException, whose JavaClassName
 * tells the kind of failure. The descriptor parser is tested on its own at the end.
 */
using Vantor.Java;
using Vantor.Tests.Support;

namespace Vantor.Tests.JavaTests;

public sealed class JavaInteropTests : EngineTest
{
    /// <summary>
    /// Filled by the "note" method, which returns nothing and so can be observed only through this
    /// side effect.
    /// </summary>
    private readonly List<string> _calls = [];

    public JavaInteropTests()
    {
        // Starting an engine empties the registry, so the classes are registered again for each
        // test, after the base constructor. Two methods misbehave for the error tests: "fail"
        // throws, and "lies" returns a string although its descriptor promises an int.
        JavaInterop.Register(new JavaClass("test.Host")
            .StaticMethod("add", "(II)I", args => (int)args[0]! + (int)args[1]!)
            .StaticMethod("big", "(J)J", args => (long)args[0]! * 2)
            .StaticMethod("half", "(F)F", args => (float)args[0]! / 2)
            .StaticMethod("not", "(Z)Z", args => !(bool)args[0]!)
            .StaticMethod("hello", "(Ljava/lang/String;)Ljava/lang/String;", args => "hello " + args[0])
            .StaticMethod("note", "(Ljava/lang/String;)V", args =>
            {
                _calls.Add("note " + args[0]);
                return null;
            })
            .StaticMethod("fail", "()V", _ => throw new InvalidOperationException("host broke"))
            .StaticMethod("lies", "()I", _ => "not an int")
            .StaticField("current", null));
        // Registered with a slash but created with a dot below, as both spellings name one class.
        // The "copy" method looks the class up when it runs, so the class must still be registered
        // then.
        JavaInterop.Register(new JavaClass("test/Point")
            .Field("x", 0)
            .Constructor("(I)V", (self, args) => self.Set("x", args[0]))
            .Method("getX", "()I", (self, _) => self.Get<int>("x"))
            .Method("copy", "()Ltest/Point;", (self, _) => JavaInterop.New("test.Point", self.Get<int>("x"))));
    }

    [Fact]
    public void TypedStaticCallsPassAndReturnEachKind()
    {
        var host = JavaInterop.FindClass("test.Host");

        Assert.Equal(5, JavaInterop.CallStaticInt(JavaInterop.GetStaticMethodID(host, "add", "(II)I")!, 2, 3));
        // The value does not fit in 32 bits, so passing it through an int on the way in or out
        // would show.
        Assert.Equal(1L << 41, JavaInterop.CallStaticLong(JavaInterop.GetStaticMethodID(host, "big", "(J)J")!, 1L << 40));
        Assert.Equal(1.25f, JavaInterop.CallStaticFloat(JavaInterop.GetStaticMethodID(host, "half", "(F)F")!, 2.5f));
        Assert.False(JavaInterop.CallStaticBoolean(JavaInterop.GetStaticMethodID(host, "not", "(Z)Z")!, true));
        Assert.Equal("hello you", JavaInterop.CallStaticString(JavaInterop.GetStaticMethodID(host, "hello", "(Ljava/lang/String;)Ljava/lang/String;")!, "you"));
        JavaInterop.CallStaticVoid(JavaInterop.GetStaticMethodID(host, "note", "(Ljava/lang/String;)V")!, "it");
        Assert.Equal(["note it"], _calls);
    }

    [Fact]
    public void LookupsFindOnlyWhatWasRegisteredByNameAndDescriptor()
    {
        var host = JavaInterop.FindClass("test/Host");

        Assert.Same(host, JavaInterop.FindClass("test.Host"));
        // A method is identified by name and descriptor together, and static and instance methods
        // are looked up separately. A method that does not match gives null, unlike a missing
        // class, which throws.
        Assert.Null(JavaInterop.GetStaticMethodID(host, "add", "(JJ)J"));
        Assert.Null(JavaInterop.GetMethodID(host, "add", "(II)I"));
        Assert.NotNull(JavaInterop.GetMethodID(JavaInterop.FindClass("test.Point"), "getX", "()I"));
        // Nothing outside the registry answers to a name, .NET types included.
        foreach (string name in new[] { "java.lang.System", "System.IO.File", "" })
        {
            var missing = Assert.Throws<JavaException>(() => JavaInterop.FindClass(name));
            Assert.Equal("java.lang.ClassNotFoundException", missing.JavaClassName);
        }

        Assert.True(JavaInterop.Unregister("test.Host"));
        Assert.False(JavaInterop.HasClass("test.Host"));
    }

    /// <summary>
    /// In order: too few arguments, longs where ints are declared, an int for a string, an
    /// exception inside the host method, and a result that does not fit the declared return type.
    /// </summary>
    [Theory]
    [InlineData("add", "(II)I", new object[] { 2 }, "java.lang.IllegalArgumentException")]
    [InlineData("add", "(II)I", new object[] { 2L, 3L }, "java.lang.IllegalArgumentException")]
    [InlineData("note", "(Ljava/lang/String;)V", new object[] { 4 }, "java.lang.IllegalArgumentException")]
    [InlineData("fail", "()V", new object[0], "java.lang.RuntimeException")]
    [InlineData("lies", "()I", new object[0], "java.lang.ClassCastException")]
    public void AFailedCallIsAHostError(string name, string descriptor, object[] args, string error)
    {
        var method = JavaInterop.GetStaticMethodID(JavaInterop.FindClass("test.Host"), name, descriptor)!;

        var thrown = Assert.Throws<JavaException>(() =>
        {
            // The typed call must match the return type, or the call would be refused for that
            // reason instead. Just int and void are told apart here, so a row with another return
            // type needs a branch of its own.
            if (descriptor.EndsWith('I'))
            {
                JavaInterop.CallStaticInt(method, args);
            }
            else
            {
                JavaInterop.CallStaticVoid(method, args);
            }
        });
        Assert.Equal(error, thrown.JavaClassName);
    }

    [Fact]
    public void ATypedCallOfAnotherReturnTypeIsRefused()
    {
        var add = JavaInterop.GetStaticMethodID(JavaInterop.FindClass("test.Host"), "add", "(II)I")!;

        // The arguments are right in both calls; the int return type alone makes them fail.
        Assert.Throws<JavaException>(() => JavaInterop.CallStaticVoid(add, 1, 2));
        Assert.Throws<JavaException>(() => JavaInterop.CallStaticString(add, 1, 2));
    }

    [Fact]
    public void ObjectsHaveFieldsMethodsByNameAndARelease()
    {
        var point = JavaInterop.New("test.Point", 7);
        // The copy is a separate object with its own field, so it stays usable after the first one
        // is released.
        var copy = point.Call<JavaObject>("copy")!;

        Assert.Equal(7, point.Call<int>("getX"));
        Assert.Equal(7, copy.Get<int>("x"));
        Assert.NotSame(point, copy);
        // The three refusals are an unknown field, a result requested as the wrong type, and a
        // constructor argument that does not fit "(I)V".
        Assert.Throws<JavaException>(() => point.Get<int>("y"));
        Assert.Throws<JavaException>(() => point.Call<string>("getX"));
        Assert.Throws<JavaException>(() => JavaInterop.New("test.Point", "seven"));

        // Release comes after the other checks on the point, because calls on it throw from then
        // on.
        point.Release();
        Assert.Throws<JavaException>(() => point.Call<int>("getX"));
        JavaInterop.SetStatic("test.Host", "current", copy);
        Assert.Same(copy, JavaInterop.GetStatic<JavaObject>("test.Host", "current"));
    }

    [Fact]
    public void MessagesReachTheNamedObjectsMethodInTheNextFrameInOrder()
    {
        var target = new SceneObject("Receiver");
        var receiver = target.AddComponent<MessageReceiver>();
        // Sending from another thread shows that messages may come from outside the main loop.
        // Join makes sure both are queued, in order, before the test goes on.
        var sender = new Thread(() =>
        {
            JavaInterop.SendMessage("Receiver", "OnHost", "first");
            JavaInterop.SendMessage("Receiver", "OnHost", "second");
        });
        sender.Start();
        sender.Join();
        JavaInterop.SendMessage("Nobody", "OnHost", "lost");

        // Sending only queues; the receiver is not called until a frame runs.
        Assert.Empty(receiver.Received);
        Frame();

        Assert.Equal(["first", "second"], receiver.Received);
        // A message to an object that does not exist is dropped with a warning instead of being
        // kept for later, so none are pending.
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Warning && e.Message.Contains("'Nobody'", StringComparison.Ordinal));
        Assert.Equal(0, JavaInterop.PendingMessages);
    }

    [Fact]
    public void ANewEngineStartsWithoutHostClasses()
    {
        // The class was registered in the constructor, so its absence afterwards comes from the
        // second engine's start and disposal.
        FrameDriver.Start().Dispose();

        Assert.False(JavaInterop.HasClass("test.Host"));
    }

    /// <summary>
    /// Parameters stand side by side without separators: a class name runs from "L" to its
    /// semicolon, and "[" belongs to the type after it, so "[Ljava/lang/String;" is one parameter.
    /// </summary>
    [Theory]
    [InlineData("()V", "", "V")]
    [InlineData("(I[Ljava/lang/String;D)Landroid/graphics/Rect;", "I [Ljava/lang/String; D", "Landroid/graphics/Rect;")]
    [InlineData("(ZBCSJF)[I", "Z B C S J F", "[I")]
    public void DescriptorsParseIntoTheirTypes(string descriptor, string parameters, string returns)
    {
        var signature = JavaSignature.Parse(descriptor);

        Assert.Equal(parameters, string.Join(' ', signature.Parameters));
        Assert.Equal(returns, signature.ReturnType.Descriptor);
    }

    /// <summary>
    /// The rows cover missing parentheses, void as a parameter, an empty class name, a class name
    /// without its semicolon, a missing return type, text after the return type, and an unknown
    /// type letter.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("I)V")]
    [InlineData("(I")]
    [InlineData("(V)V")]
    [InlineData("(L;)V")]
    [InlineData("(Ljava/lang/String)V")]
    [InlineData("()")]
    [InlineData("()VV")]
    [InlineData("(Q)V")]
    public void MalformedDescriptorsAreRefused(string descriptor)
    {
        Assert.False(JavaSignature.TryParse(descriptor, out _, out string error));
        Assert.NotEmpty(error);
    }

    private sealed class MessageReceiver : Behaviour
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// Reached by the name "OnHost" given as a string, so renaming it breaks delivery without a
        /// compile error.
        /// </summary>
        public void OnHost(string message) => Received.Add(message);
    }
}
