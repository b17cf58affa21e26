/*
 * Checks how signal callbacks are registered, notified, removed and renumbered, by running short
 * text scripts against the static signal registry. Each step goes through Run, which calls the
 * registry and writes returned ids to the output list, while callbacks write to a separate list;
 * the theory then joins ids, log lines and callback texts into one string and compares it with the
 * table. The registry is process-wide, and the fixture empties it before and after each test.
 */
using System.Globalization;
using Vantor;
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>
/// The signal registry as a table of step scripts over directors A and B (and a destroyed one, X). Steps:
/// "reg D msg n" (callback n writes "cbn(text)"; D "-" is no director, msg "-" empty, n "-" no callback),
/// "notify D msg", "notify-nobody D msg", "remove id", "removeall", "compact-after n" (sets the compaction bound).
/// A step writes the id it got, the log lines it caused, then what the callbacks wrote ({A} is A's hash code).
/// </summary>
public sealed class SignalManagerTests : IDisposable
{
    /// <summary>
    /// Declared as a field so that it is built before the constructor body runs: the engine has to
    /// be started and the registry empty before the directors are created.
    /// </summary>
    private readonly TimelineFixture fixture = new();
    private readonly Dictionary<string, PlayableDirector> directors = new();
    private readonly List<string> output = new();
    /// <summary>
    /// Kept apart from the output so that callback texts come after the step's log lines, even
    /// though the callbacks run before the log is read.
    /// </summary>
    private readonly List<string> calls = new();
    private readonly CustomSignalBehaviour behaviour = new();

    public SignalManagerTests()
    {
        directors["A"] = new SceneObject("A").AddComponent<PlayableDirector>();
        directors["B"] = new SceneObject("B").AddComponent<PlayableDirector>();
        directors["X"] = new SceneObject("X").AddComponent<PlayableDirector>();
        // X stays a non-null C# reference to a destroyed component, and the table expects it to be
        // refused just like a missing director.
        EngineObject.DestroyImmediate(directors["X"].SceneObject);
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Compaction traced with bound 1: a gets 0, b gets 1, and a is removed. The counter, now 2,
    /// has passed the bound, so b is renumbered to 0 and c gets 1. With bound 2 the counter has not
    /// passed it, so nothing is renumbered and c gets 2.
    /// </summary>
    [Theory]
    [InlineData("a registration gets the next id", "reg A hit 1; reg A miss 2", "0 | 1")]
    [InlineData("registering a pair again keeps its id and replaces the callback", "reg A hit 1; reg A hit 2; notify A hit",
        "0 | 0 warn:signal name:{A}-hit already exists, the value will be override by the new value | log:Notify:hit cb2(p)")]
    [InlineData("one message for two directors", "reg A hit 1; reg B hit 2; notify B hit; notify A hit",
        "0 | 1 | log:Notify:hit cb2(p) | log:Notify:hit cb1(p)")]
    [InlineData("after removing everything ids start at 0", "reg A a 1; reg A b 2; removeall; reg A c 3", "0 | 1 | | 0")]
    [InlineData("removing an id never handed out", "reg A hit 1; remove 7; notify A hit", "0 | | log:Notify:hit cb1(p)")]
    [InlineData("notifying after a removal", "reg A hit 1; remove 0; notify A hit", "0 | | log:Notify:hit warn:signal name:hit not exists")]
    [InlineData("notifying a message never registered", "reg A hit 1; notify A miss", "0 | log:Notify:miss warn:signal name:miss not exists")]
    [InlineData("refused registrations", "reg - hit 1; reg X hit 1; reg A - 1; reg A hit -", "-1 | -1 | -1 | -1")]
    [InlineData("refused notifications", "notify - hit; notify X hit; notify A -; notify-nobody A hit",
        "warn:Notify::::::string.IsNullOrEmpty(msgName) || pd == null || pb == null | warn:Notify::::::string.IsNullOrEmpty(msgName) || pd == null || pb == null | " +
        "warn:Notify::::::string.IsNullOrEmpty(msgName) || pd == null || pb == null | warn:Notify::::::string.IsNullOrEmpty(msgName) || pd == null || pb == null")]
    [InlineData("compaction renumbers what still has a callback", "compact-after 1; reg A a 1; reg A b 2; remove 0; reg A c 3; notify A b; notify A c",
        " | 0 | 1 | | 1 | log:Notify:b cb2(p) | log:Notify:c cb3(p)")]
    [InlineData("compaction waits until the counter passes the bound", "compact-after 2; reg A a 1; reg A b 2; remove 0; reg A c 3", " | 0 | 1 | | 2")]
    public void RegistryRules(string name, string steps, string expected)
    {
        foreach (string step in steps.Split("; "))
        {
            // Emptied before every step, so that a step reports just the lines it caused itself.
            fixture.Log.Clear();
            Run(step.Split(' '));
            foreach (var entry in fixture.Log.Entries)
            {
                output.Add((entry.Type == EngineLogType.Warning ? "warn:" : "log:") + entry.Message);
            }

            output.AddRange(calls);
            calls.Clear();
            // Written even when a step produced nothing, which is why a silent step shows up as an
            // empty place between two bars.
            output.Add("|");
        }

        // Bars and spaces at the end are cut off, so an expected text does not end in a bar even
        // if its last step has one.
        string actual = string.Join(' ', output).TrimEnd('|', ' ');
        // The warning contains the director's hash code, which can differ from run to run, so the
        // table holds a placeholder that is filled in here.
        string wanted = expected.Replace("{A}", directors["A"].GetHashCode().ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        // Empty steps and joined lists leave varying runs of spaces, so both sides are reduced to
        // single spaces before they are compared.
        Assert.True(Normalise(wanted) == Normalise(actual), name + ":\nexpected " + wanted + "\nactual   " + actual);
    }

    [Fact]
    public void ACallbackIsGivenTheBehaviourAndTheText()
    {
        PlayableBehaviourBase? given = null;
        string? text = null;
        SignalManager.Register(directors["A"], "hit", (b, t) => (given, text) = (b, t));

        SignalManager.Notify(directors["A"], "hit", behaviour, "roar");

        Assert.Same(behaviour, given);
        Assert.Equal("roar", text);
    }

    private void Run(string[] words)
    {
        switch (words[0])
        {
            case "reg":
                string label = words[3];
                // The label is captured per registration, so the text shows which callback ran
                // when a pair was registered twice: "cb2(p)" means the second one replaced the
                // first.
                Action<PlayableBehaviourBase, string>? callback = label == "-" ? null : (_, text) => calls.Add("cb" + label + "(" + text + ")");
                output.Add(SignalManager.Register(Director(words[1]), Text(words[2]), callback).ToString(CultureInfo.InvariantCulture));
                break;
            case "notify":
                SignalManager.Notify(Director(words[1]), Text(words[2]), behaviour, "p");
                break;
            case "notify-nobody":
                SignalManager.Notify(Director(words[1]), Text(words[2]), null, "p");
                break;
            case "remove":
                SignalManager.Remove(long.Parse(words[1], CultureInfo.InvariantCulture));
                break;
            case "removeall":
                SignalManager.RemoveAll();
                break;
            case "compact-after":
                SignalManager.NeedResetCnt = long.Parse(words[1], CultureInfo.InvariantCulture);
                break;
        }
    }

    /// <summary>
    /// A name other than "-", A, B or X throws, so a typing error in a script fails the test
    /// instead of passing as a missing director.
    /// </summary>
    private PlayableDirector? Director(string name) => name == "-" ? null : directors[name];

    /// <summary>
    /// Steps are split at spaces and cannot hold an empty word, so "-" stands in for an empty
    /// message name.
    /// </summary>
    private static string? Text(string word) => word == "-" ? "" : word;

    private static string Normalise(string text) => string.Join(' ', text.Split(' ', StringSplitOptions.RemoveEmptyEntries));
}
