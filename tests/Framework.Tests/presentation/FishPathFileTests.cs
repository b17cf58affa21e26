/*
 * Feeds small JSON texts to FishingDatas.ParseFrom and compares the returned object, the captured
 * log or the raised exception with expected values. The static tables supply the cases for the
 * theories, and the facts build their own texts. Constructor and Dispose bracket a test with a log
 * capture, so a test sees the warnings of its own parse. Absent keys are tolerated and answered
 * with a default, while a value of the wrong kind raises a JsonException.
 */
using System.Text.Json;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.presentation;

/// <summary>The fish path file: defaults and warnings of absent keys, in their order; kinds that raise; the total duration; copies.</summary>
public sealed class FishPathFileTests : IDisposable
{
    /// <summary>
    /// Holds what the engine logs between the constructor and Dispose; the warning test reads its
    /// entries as the result of the parse.
    /// </summary>
    private readonly EngineLogCapture log;

    public FishPathFileTests()
    {
        // WriteToStandardOutput is static state shared with other tests, so Dispose has to set it
        // back to true after it ends the capture.
        EngineLog.WriteToStandardOutput = false;
        log = EngineLog.Capture();
    }

    public void Dispose()
    {
        log.Dispose();
        EngineLog.WriteToStandardOutput = true;
    }

    /// <summary>
    /// A complete way point that logs nothing by itself. The velocity cases swap the exact text
    /// "Velocity":1 in it, so adding a space there would make Replace find nothing and the expected
    /// warning would not come.
    /// </summary>
    private const string Point = """{"WayPoint":{"x":1,"y":2,"z":3},"Rotation":{"x":0,"y":0,"z":0},"Scale":{"x":1,"y":1,"z":1},"Velocity":1,"Duration":2}""";

    /// <summary>
    /// An absent Is3D, AnimationName or StaySec gives no warning. A null ID counts as absent, but a
    /// null Datas or one that is an object passes silently. Within a way point the vectors are read
    /// in the order WayPoint, Rotation, Scale, and their axes as x, y, z: a Rotation with only y
    /// warns about x, then z.
    /// </summary>
    public static TheoryData<string, string, string[]> MissingKeys => new()
    {
        // case, file text, the warnings in order
        { "empty object", "{}", ["can't find ID", "can't find Desc", "can't find Duration", "can't find Datas"] },
        { "only way points", """{"Datas":[]}""", ["can't find ID", "can't find Desc", "can't find Duration"] },
        { "null values read as absent", """{"ID":null,"Desc":null,"Duration":null,"Is3D":null,"Datas":[]}""", ["can't find ID", "can't find Desc", "can't find Duration"] },
        { "Datas an object", """{"ID":1,"Desc":"","Duration":0,"Datas":{}}""", [] },
        { "Datas null", """{"ID":1,"Desc":"","Duration":0,"Datas":null}""", [] },
        {
            "empty way point", """{"ID":1,"Desc":"","Duration":0,"Datas":[{}]}""",
            ["can't find WayPoint", "can't find Rotation", "can't find Scale", "can't find Velocity", "can't find Duration"]
        },
        {
            "vector axes", """{"ID":1,"Desc":"","Duration":0,"Datas":[{"WayPoint":{},"Rotation":{"y":1},"Scale":{"x":-1},"Velocity":1,"Duration":1}]}""",
            [
                "CustomVector3 Parse: x is null", "CustomVector3 Parse: y is null", "CustomVector3 Parse: z is null",
                "CustomVector3 Parse: x is null", "CustomVector3 Parse: z is null",
                "CustomVector3 Parse: y is null", "CustomVector3 Parse: z is null",
            ]
        },
        { "velocity 0", $$"""{"ID":1,"Desc":"","Duration":0,"Datas":[{{Point.Replace("\"Velocity\":1", "\"Velocity\":0")}}]}""", ["Velocity 0 is not a speed above 0; 1 is used"] },
        { "velocity below 0", $$"""{"ID":1,"Desc":"","Duration":0,"Datas":[{{Point.Replace("\"Velocity\":1", "\"Velocity\":-2")}}]}""", ["Velocity -2 is not a speed above 0; 1 is used"] },
    };

    [Theory]
    [MemberData(nameof(MissingKeys))]
    public void AbsentKeysLogTheirWarningsInOrder(string @case, string text, string[] warnings)
    {
        // The parsed object is dropped because only the log matters here.
        FishingDatas.ParseFrom(text);

        Assert.All(log.Entries, e => Assert.Equal(EngineLogType.Warning, e.Type));
        // The whole sequence is compared, so an extra, missing or swapped warning fails; the
        // message names the case and lists what was logged.
        Assert.True(warnings.SequenceEqual(log.Entries.Select(e => e.Message)),
            @case + ": " + string.Join(" | ", log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void AbsentKeysTakeTheirDefaults()
    {
        var empty = FishingDatas.ParseFrom("{}");
        Assert.Equal((0u, "", false, 0, 0f), (empty.ID, empty.Desc, empty.Is3D, empty.Datas.Count, empty.Duration));

        // The first way point lacks all its keys; the second has a Scale with one axis and a
        // velocity that is not above 0.
        var point = FishingDatas.ParseFrom("""{"Datas":[{}, {"Scale":{"x":-1}, "Velocity":0}]}""").Datas;
        Assert.Equal((0f, 0f, 0f), (point[0].WayPoint.x, point[0].WayPoint.y, point[0].WayPoint.z));
        Assert.Equal((0f, 0f, 0f), (point[0].Rotation.x, point[0].Rotation.y, point[0].Rotation.z));
        Assert.Equal((1f, 1f, 1f), (point[0].Scale.x, point[0].Scale.y, point[0].Scale.z));
        // An absent way point duration becomes 5, not 0, while an absent path duration above stays
        // 0 because there are no way points to add up.
        Assert.Equal((1f, "", 5f, 0f), (point[0].Velocity, point[0].AnimationName, point[0].Duration, point[0].StaySec));
        // Once "Scale" is there, its missing axes are 0, not 1.
        Assert.Equal((-1f, 0f, 0f), (point[1].Scale.x, point[1].Scale.y, point[1].Scale.z));
        // The 0 in the text is replaced by 1, the same value an absent velocity gets.
        Assert.Equal(1f, point[1].Velocity);
    }

    [Fact]
    public void EveryKeyIsReadWithItsKind()
    {
        // ID 7.0 is accepted because its value is whole, and the unknown keys, on the path and on
        // the way point, are skipped without an error.
        var path = FishingDatas.ParseFrom("""
            {"ID": 7.0, "Desc": "鱼线", "Duration": 99, "Is3D": true, "Unknown": [1],
             "Datas": [{"WayPoint": {"x": -9.5, "y": 2, "z": 0.25}, "Rotation": {"x": 0, "y": 180, "z": 45},
                        "Scale": {"x": -1, "y": 1, "z": 2}, "Velocity": 2.5, "AnimationName": "swim",
                        "Duration": 3, "StaySec": 1.5, "Extra": {}}, {}]}
            """);

        Assert.Equal((7u, "鱼线", true, 2), (path.ID, path.Desc, path.Is3D, path.Datas.Count));
        var first = path.Datas[0];
        Assert.Equal(new System.Numerics.Vector3(-9.5f, 2, 0.25f), first.WayPoint.ToVector3());
        Assert.True(first.Rotation.Compare(new System.Numerics.Vector3(0, 180, 45)));
        Assert.True(first.Scale.Compare(new System.Numerics.Vector3(-1, 1, 2)));
        Assert.Equal((2.5f, "swim", 3f, 1.5f), (first.Velocity, first.AnimationName, first.Duration, first.StaySec));
        // The 99 in the text is not kept: the total is 3 + 1.5 from the first way point, and the
        // empty last one adds nothing, although its own duration defaults to 5.
        Assert.Equal(4.5f, path.Duration);
    }

    /// <summary>
    /// Wrong kinds are not converted: a number in quotes raises just like broken syntax. 1e60 is
    /// valid JSON but exceeds the largest float, about 3.4e38, and raises instead of becoming
    /// infinity.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not JSON", "{\"ID\": 1," },
        { "an array", "[]" },
        { "a number", "12" },
        { "negative ID", """{"ID": -1}""" },
        { "fractional ID", """{"ID": 1.5}""" },
        { "ID as text", """{"ID": "1"}""" },
        { "Desc a number", """{"Desc": 5}""" },
        { "Is3D a number", """{"Is3D": 1}""" },
        { "Duration as text", """{"Duration": "12"}""" },
        { "way point not an object", """{"Datas": [1]}""" },
        { "vector not an object", """{"Datas": [{"WayPoint": [1, 2, 3]}]}""" },
        { "vector axis as text", """{"Datas": [{"Scale": {"x": "1"}}]}""" },
        { "velocity as text", """{"Datas": [{"Velocity": "fast"}]}""" },
        { "animation a number", """{"Datas": [{"AnimationName": 3}]}""" },
        { "stay beyond a float", """{"Datas": [{"StaySec": 1e60}]}""" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedTextRaises(string @case, string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which System.Text.Json throws
        // for broken syntax.
        var error = Assert.ThrowsAny<JsonException>(() => FishingDatas.ParseFrom(text));
        Assert.False(string.IsNullOrEmpty(error.Message), @case);
    }

    /// <summary>
    /// For durations 2, 3, 4, 7 and stays 1, 0, 5, 8 the sum is (2 + 1) + (3 + 0) + (4 + 5) = 15;
    /// the last pair is left out. A single way point is also the last one, so its total is 0.
    /// </summary>
    public static TheoryData<float[], float[], float> Totals => new()
    {
        // durations, stays, total: every way point but the last counts its duration and its stay
        { [], [], 0f },
        { [4], [3], 0f },
        { [3, 9], [0, 0], 3f },
        { [2, 3, 4], [1, 0, 5], 6f },
        { [2, 3, 4, 7], [1, 0, 5, 8], 15f },
        { [4, 6, 5], [2, 0, 0], 12f },
    };

    [Theory]
    [MemberData(nameof(Totals))]
    public void TheTotalIsEveryDurationAndStayButTheLastPoints(float[] durations, float[] stays, float total)
    {
        // Velocity 2 shows that the total is not divided by the speed. The numbers are written in
        // the current culture, so the rows keep to whole numbers, which have no decimal separator.
        string points = string.Join(",", durations.Select((d, i) => $$"""{"Duration":{{d}},"StaySec":{{stays[i]}},"Velocity":2}"""));
        var path = FishingDatas.ParseFrom($$"""{"Duration": 12, "Datas": [{{points}}]}""");

        Assert.Equal(total, path.Duration);
    }

    [Fact]
    public void ACloneSharesNothingWithItsSource()
    {
        // The second way point is empty and the first has no Rotation or Scale, so the defaults
        // filled in by the parse are cloned too.
        var source = FishingDatas.ParseFrom("""{"ID": 3, "Desc": "d", "Is3D": true, "Datas": [{"WayPoint": {"x": 1, "y": 2, "z": 3}, "AnimationName": "a", "StaySec": 2}, {}]}""");
        var copy = source.Clone();

        // Changes one axis in each of the three vectors and then the list itself, so a reference
        // shared at any of these levels would show up in the source below.
        copy.Datas[0].WayPoint.x = 50;
        copy.Datas[0].Rotation.y = 50;
        copy.Datas[0].Scale.z = 50;
        copy.Datas.RemoveAt(1);

        // The total is stored, not worked out on reading: the copy keeps 5 + 2 = 7 although it has
        // just lost its second way point.
        Assert.Equal((3u, "d", true, source.Duration), (copy.ID, copy.Desc, copy.Is3D, copy.Duration));
        Assert.Equal(("a", 2f), (copy.Datas[0].AnimationName, copy.Datas[0].StaySec));
        Assert.Equal(1f, source.Datas[0].WayPoint.x);
        Assert.Equal(0f, source.Datas[0].Rotation.y);
        Assert.Equal(1f, source.Datas[0].Scale.z);
        Assert.Equal(2, source.Datas.Count);
    }
}
