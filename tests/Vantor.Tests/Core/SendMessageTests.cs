/*
 * Checks that a message sent by name calls the method on the components that have it, private
 * methods included, and that a message nobody can take is logged as an error.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

public sealed class SendMessageTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Calls = new();

        public void OnHostMessage(string text) => Calls.Add("text " + text);

        private void Reset() => Calls.Add("reset");

        private void Count(int value) => Calls.Add("count " + value);
    }

    /// <summary>
    /// Derives from Component and not Behaviour, which shows that messages are not limited to
    /// behaviours.
    /// </summary>
    private sealed class SecondReceiver : Component
    {
        public readonly List<string> Calls = new();

        public void OnHostMessage(string text) => Calls.Add("second " + text);
    }

    [Fact]
    public void EveryComponentWithTheMethodReceivesIt()
    {
        var obj = new SceneObject("target");
        var receiver = obj.AddComponent<Receiver>();
        var second = obj.AddComponent<SecondReceiver>();

        obj.SendMessage("OnHostMessage", "hello");
        obj.SendMessage("Reset");
        // Sent through a component instead of its object, with an int that matches Count's
        // parameter.
        receiver.SendMessage("Count", 7);

        Assert.Equal(["text hello", "reset", "count 7"], receiver.Calls);
        Assert.Equal(["second hello"], second.Calls);
        AssertNoErrors();
    }

    [Fact]
    public void AMessageWithoutReceiverIsAnErrorUnlessAskedToBeSilent()
    {
        var obj = new SceneObject("target");
        obj.AddComponent<Receiver>();

        obj.SendMessage("Nobody");
        // Count exists but takes an int, so a string argument ends in a logged error and not an
        // exception.
        obj.SendMessage("Count", "not a number");
        bool received = obj.TrySendMessage("Nobody");

        Assert.False(received);
        // Two errors for three sends: TrySendMessage reports failure through its result and logs
        // nothing.
        Assert.Equal(2, Log.Entries.Count(e => e.Type == EngineLogType.Error));
        Assert.True(Log.Contains("SendMessage Nobody has no receiver on 'target'."));
    }
}
