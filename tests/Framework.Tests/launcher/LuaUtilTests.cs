/*
 * Checks how scripts handle scene objects through integer ids: registration, placing, text output,
 * cloning and destruction. The ids index a static list inside LuaUtil, so the constructor and
 * Dispose both clear it, and each test can count on its first object getting id 0. Some tests call
 * LuaUtil directly; others put objects into Lua globals and go through the fixture's Run, which
 * also covers the binding. Missing objects are tested in two kinds, which behave differently: ids
 * outside the list, and ids whose object has been destroyed.
 */
using System.Numerics;
using Vantor;
using Vantor.UI;

namespace Framework.Tests.launcher;

public sealed class LuaUtilTests : IDisposable
{
    private readonly HostFixture fx = new();

    public LuaUtilTests() => LuaUtil.ClearObjsId();

    public void Dispose()
    {
        LuaUtil.ClearObjsId();
        fx.Dispose();
    }

    private Text Label(string name = "label") => new SceneObject(name).AddComponent<Text>();

    /// <summary>
    /// Types 1, 2 and 3 put "+", "-" and "x" in front, while 0 and 4 add nothing. The prefix is
    /// independent of the number's own sign, so -5 with type 2 gives "--5". The sign must not count
    /// as a digit when grouping, or -123456 would become "-,123,456". long.MinValue is included
    /// because its magnitude does not fit in a long, so plain negation would overflow.
    /// </summary>
    [Theory]
    [InlineData(1234567L, 0, "1,234,567")]
    [InlineData(123456L, 0, "123,456")]
    [InlineData(123L, 0, "123")]
    [InlineData(1000L, 0, "1,000")]
    [InlineData(0L, 0, "0")]
    [InlineData(-123456L, 0, "-123,456")]
    [InlineData(-1234L, 0, "-1,234")]
    [InlineData(-999L, 0, "-999")]
    [InlineData(2500L, 3, "x2,500")]
    [InlineData(7L, 1, "+7")]
    [InlineData(-5L, 2, "--5")]
    [InlineData(-5L, 1, "+-5")]
    [InlineData(1000L, 4, "1,000")]
    [InlineData(long.MinValue, 0, "-9,223,372,036,854,775,808")]
    public void TextWithCommaGroupsDigitsInThreesBehindThePrefix(long value, int startType, string expected)
    {
        var label = Label();
        fx.Lua.Globals.Set("label", label.SceneObject);

        // The number is pasted into the script as a literal; the invariant culture keeps its minus
        // sign one that Lua can parse.
        fx.Run("local id = vesk.LuaUtil.AddObjToList(label)\n" +
               "vesk.LuaUtil.SetTextWithCommaById(id, " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", " + startType + ")");

        Assert.Equal(expected, label.Value);
    }

    [Fact]
    public void SetTextWritesTheDecimalFormAndAllocatesOnlyTheResult()
    {
        var label = Label();
        LuaUtil.SetText(label.SceneObject, -42);
        Assert.Equal("-42", label.Value);

        LuaUtil.SetText(label.SceneObject, 123456789);
        // The counter covers this thread only, so nothing but the call under test may run between
        // the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        LuaUtil.SetTextWithComma(label.SceneObject, 987654321, 1);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal("+987,654,321", label.Value);
        // The 12-character result text is the one allocation: header and characters, well under 100 bytes.
        Assert.InRange(allocated, 1, 100);
    }

    [Fact]
    public void RegistrationGivesOneIdPerObjectAndClearingStartsAgainAtZero()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");

        // Null is refused with -1 and uses up no id, which is why the next object still gets 0.
        Assert.Equal(-1, LuaUtil.AddObjToList(null));
        Assert.Equal(0, LuaUtil.AddObjToList(a));
        Assert.Equal(0, LuaUtil.AddObjToList(a));
        Assert.Equal(1, LuaUtil.AddObjToList(b));
        LuaUtil.ClearObjsId();

        Assert.False(LuaUtil.IsLegal(0));
        Assert.Equal(0, LuaUtil.AddObjToList(b));
    }

    [Fact]
    public void ScriptsPlaceAndReadObjectsByIdWithNumbersOnly()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new SceneObject("child");
        fx.Lua.Globals.Set("parent", parent);
        fx.Lua.Globals.Set("child", child);

        // The child is put at world (1, 2, 3) and then parented with its world position kept, so
        // its local x becomes 1 - 10 = -9. The angle is rounded because it may come back slightly
        // off 90; math.floor also makes it an integer, hence 90L among doubles.
        object?[] seen = fx.Run(
            "local U = vesk.LuaUtil\n" +
            "local p, c = U.AddObjToList(parent), U.AddObjToList(child)\n" +
            "U.SetPosById(c, 1, 2, 3)\n" +
            "U.SetParentObj(c, p, true)\n" +
            "local lx, ly, lz = U.GetLocalPositionById(c)\n" +
            "U.SetLocalRotateById(c, 0, 90, 0)\n" +
            "local rx, ry, rz = U.GetLocalRotationById(c)\n" +
            "U.SetScaleById(c, 2, 2, 2)\n" +
            "local sx = U.GetScaleById(c)\n" +
            "U.SetActiveObj(c, false)\n" +
            "return lx, ly, lz, math.floor(ry + 0.5), sx, U.IsActiveSelfObj(c)");

        Assert.Equal([-9.0, 2.0, 3.0, 90L, 2.0, false], seen);
        Assert.Same(parent.Transform, child.Transform.Parent);
    }

    [Fact]
    public void AfterDestroyObjTheEntryIsMissingFromTheEndOfThatFrameOn()
    {
        var obj = new SceneObject("gone");
        int id = LuaUtil.AddObjToList(obj);

        LuaUtil.DestroyObj(id);
        // Destruction is deferred: the id stays legal until the frame has been stepped.
        Assert.True(LuaUtil.IsLegal(id));
        fx.Step();

        Assert.False(LuaUtil.IsLegal(id));
        fx.Log.Clear();
        LuaUtil.SetPosById(id, 1, 1, 1);
        LuaUtil.SetLocalPosById(id, 1, 1, 1);
        LuaUtil.SetScaleById(id, 1, 1, 1);
        LuaUtil.GetPositionById(id, out float x, out float y, out float z);
        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.Null(LuaUtil.CloneObj(id));
        // Of the five calls above, exactly two report the missing object; the others stay silent.
        Assert.Equal(2, fx.Log.Entries.Count(e => e.Message == "obj is null" && e.Type == EngineLogType.Error));
        // The entry stays: ids are never reused.
        Assert.Equal(id + 1, LuaUtil.AddObjToList(new SceneObject("next")));
    }

    /// <summary>
    /// With one object registered only id 0 is valid, so -1 and 1 lie just past either end, and
    /// int.MaxValue would expose a bounds check that overflows. Unlike an id whose object was
    /// destroyed, these must not log.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void IdsOutsideTheRegistryDoNothingAndLogNothing(int id)
    {
        var obj = new SceneObject("only");
        LuaUtil.AddObjToList(obj);
        fx.Log.Clear();

        LuaUtil.SetPosById(id, 5, 5, 5);
        LuaUtil.SetActiveObj(id, false);
        // Here the child id is valid and only the parent id is not; the object must keep having no
        // parent.
        LuaUtil.SetParentObj(0, id, false);
        LuaUtil.SetTextById(id, 3);
        LuaUtil.DestroyImmediateObj(id);
        LuaUtil.GetRotationById(id, out float x, out _, out _);

        Assert.False(LuaUtil.IsLegal(id));
        Assert.False(LuaUtil.IsActiveSelfObj(id));
        Assert.Equal(0f, x);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
        Assert.True(obj.ActiveSelf && EngineObject.IsAlive(obj) && obj.Transform.Parent is null);
        Assert.Empty(fx.Log.Entries);
    }

    [Fact]
    public void CloneIsACopyAtTheRootThatIsNotRegistered()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        int id = LuaUtil.AddObjToList(child);

        // The source has a parent, yet the copy has none. It also gets no id, so a caller that
        // wants to address it by id must register it.
        var copy = LuaUtil.CloneObj(id)!;

        Assert.Null(copy.Transform.Parent);
        Assert.NotSame(child, copy);
        Assert.Single(LuaUtil.mObjs);
    }
}
