/*
 * Checks the JSON form of volume profiles, from reading and writing to the path a profile takes
 * out of a content package into a camera's stack. Text goes through VolumeProfileJson.Read, and
 * the values, override marks and active flags of the resulting components are compared. Malformed
 * text must end in an InvalidDataException that says what is wrong. The package test saves a
 * bundle to a temporary folder, loads it, instantiates its prefab and runs a frame before it looks
 * at the blend.
 */
using System.Numerics;
using Vantor.Content;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class VolumeProfileJsonTests
{
    [Fact]
    public void AProfileReadsItsOverridesAndWritesThemBack()
    {
        // Covers the accepted spellings together: a bare value, which also marks the parameter as
        // overridden, an object with separate "override" and "value", a short type name and a full
        // one with its namespace.
        const string json = """
            { "name": "Boss",
              "components": [
                { "type": "ColorAdjustments",
                  "parameters": { "saturation": 250, "colorFilter": [1, 0.5, 0.25], "hueShift": { "override": false, "value": 30 } } },
                { "type": "Vantor.Rendering.ChromaticAberration", "active": false, "parameters": { "intensity": 0.4 } } ] }
            """;

        var profile = VolumeProfileJson.Read(json);

        Assert.Equal("Boss", profile.Name);
        Assert.True(profile.TryGet<ColorAdjustments>(out var adjustments));
        // 250 lies above the range of saturation, so reading clamps it to 100 instead of refusing
        // the profile.
        Assert.Equal((100f, true), (adjustments.saturation.Value, adjustments.saturation.OverrideState));
        // Three numbers are enough for a colour; alpha is then 1.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), adjustments.colorFilter.Value);
        // The value is kept although it is not overridden, so switching the override on later
        // would bring back 30.
        Assert.Equal((30f, false), (adjustments.hueShift.Value, adjustments.hueShift.OverrideState));
        Assert.False(adjustments.contrast.OverrideState);
        Assert.True(profile.TryGet<ChromaticAberration>(out var aberration));
        Assert.False(aberration.Active);

        var again = VolumeProfileJson.Read(VolumeProfileJson.Write(profile));
        // Equal texts show that the written form is stable, but not that it is complete: something
        // left out by both writes would go unnoticed. The values of the copy are therefore checked
        // as well.
        Assert.Equal(VolumeProfileJson.Write(profile), VolumeProfileJson.Write(again));
        var copied = Get<ColorAdjustments>(again);
        Assert.Equal((30f, false), (copied.hueShift.Value, copied.hueShift.OverrideState));
        Assert.Equal((0.4f, true), (Get<ChromaticAberration>(again).intensity.Value, Get<ChromaticAberration>(again).intensity.OverrideState));
    }

    [Theory]
    [InlineData("[1, 2]", "JSON object")]
    [InlineData("{ \"components\": 3 }", "not an array")]
    [InlineData("{ \"components\": [ { \"parameters\": {} } ] }", "no \"type\"")]
    [InlineData("{ \"components\": [ { \"type\": \"Camera\" } ] }", "no volume component type")]
    [InlineData("{ \"components\": [ { \"type\": \"ColorAdjustments\" }, { \"type\": \"ColorAdjustments\" } ] }", "already")]
    [InlineData("{ \"components\": [ { \"type\": \"ColorAdjustments\", \"parameters\": { \"glow\": 1 } } ] }", "no parameter \"glow\"")]
    [InlineData("{ \"components\": [ { \"type\": \"ColorAdjustments\", \"parameters\": { \"colorFilter\": 1 } } ] }", "colorFilter")]
    [InlineData("{ \"components\": [ { \"type\": \"ColorAdjustments\", \"active\": 1 } ] }", "\"active\"")]
    [InlineData("{ \"name\": ", "not valid JSON")]
    public void AMalformedProfileIsRefusedWithWhatIsWrong(string json, string message)
    {
        // Assert.Throws accepts this exact exception type only, so even broken JSON syntax has to
        // surface as InvalidDataException and not as the parser's own exception.
        var error = Assert.Throws<InvalidDataException>(() => VolumeProfileJson.Read(json));
        Assert.Contains(message, error.Message);
    }

    [Fact]
    public void AComponentsParametersAreItsParameterFieldsInOrder()
    {
        var adjustments = new ColorAdjustments();
        string[] names = new string[adjustments.Parameters.Count];
        for (int i = 0; i < names.Length; i++)
        {
            // ParameterName and Parameters share their indexes, so the count of one bounds the
            // calls to the other.
            names[i] = adjustments.ParameterName(i);
        }

        // These names are also the keys used in profile JSON, so renaming a parameter breaks
        // stored profiles along with this list.
        Assert.Equal(["postExposure", "contrast", "colorFilter", "hueShift", "saturation"], names);
        Assert.Same(adjustments.saturation, adjustments.FindParameter("saturation"));
        Assert.Equal(typeof(Vector2), new ClampedVector2Parameter(Vector2.Zero, 0f, 1f).ValueType);
    }

    [Fact]
    public void AVolumeOfAPackagesPrefabAppliesTheProfileOfThatPackage()
    {
        using var fixture = new RenderFixture();
        var writer = new ContentPackageWriter();
        writer.AddVolumeProfile("Dusk", """{ "name": "Dusk", "components": [ { "type": "ColorAdjustments", "parameters": { "hueShift": 45 } } ] }""");
        // "SharedProfile" names the profile by the key it was added under, which ties the prefab
        // to the Dusk profile of the same package.
        writer.AddPrefab("Mood", """{ "name": "Mood", "components": [ { "type": "Volume", "values": { "SharedProfile": "Dusk", "Priority": 2 } } ] }""");
        // A fresh directory for each run keeps parallel or repeated runs from sharing the bundle;
        // the finally block removes it.
        string folder = Directory.CreateTempSubdirectory("volumes").FullName;
        try
        {
            string path = Path.Combine(folder, "mood.bundle");
            writer.Save(path);
            var package = ContentPackage.LoadFromFile(path)!;
            var mood = SceneObject.Instantiate(package.LoadObject<SceneObject>("Mood")!);
            var camera = RenderFixture.Camera("Main");

            fixture.Frame();

            var volume = mood.GetComponent<Volume>()!;
            // The instantiated volume must refer to the package's profile object itself and not to
            // a copy of it.
            Assert.Same(package.LoadObject<VolumeProfile>("Dusk"), volume.SharedProfile);
            Assert.Equal(2f, volume.Priority);
            // The prefab gives no weight and no box, so the volume applies everywhere in full and
            // the stack shows exactly 45.
            Assert.Equal(45f, camera.VolumeStack.GetComponent<ColorAdjustments>().hueShift.Value);
            package.Unload(true);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Asserts that the component is there before handing it out, so a missing one fails here and
    /// not as a null reference in the caller.
    /// </summary>
    private static T Get<T>(VolumeProfile profile) where T : VolumeComponent
    {
        Assert.True(profile.TryGet<T>(out var component));
        return component;
    }
}
