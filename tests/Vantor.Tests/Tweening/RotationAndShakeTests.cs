/*
 * Checks how rotation tweens combine their turn with the start rotation, and that shakes stay
 * within their strength and return to the start. Rotation tests jump with Goto and compare with
 * products of EngineMath.Euler rotations, where a factor on the left turns about the outer axes
 * and one on the right about the object's own. Shake tests step small frames, check the offset
 * after each, then run past the end.
 */
using System.Numerics;
using Vantor.Tests.Support;
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class RotationAndShakeTests : EngineTest
{
    [Fact]
    public void WorldAxisAddTurnsAboutWorldAxesUnderARotatedParent()
    {
        // The turned parent makes its Z axis differ from the world's, so a turn wrongly made about
        // the parent's axis would give another result.
        var parent = new SceneObject("parent").Transform;
        parent.LocalRotation = EngineMath.Euler(0, 90, 0);
        var view = new SceneObject("view").Transform;
        view.SetParent(parent, worldPositionStays: false);
        view.LocalRotation = EngineMath.Euler(30, 0, 0);
        var startWorld = view.Rotation;

        view.TweenLocalRotation(new Vector3(0, 0, 90), 1f, RotateMode.WorldAxisAdd).Goto(1f);
        VectorAssert.Near(EngineMath.Euler(0, 0, 90) * startWorld, view.Rotation);
    }

    /// <summary>
    /// The full 360 degree turn must pass through 180 halfway, so it may not be shortened to no
    /// turn at all. The LocalAxisAdd case is taken at its end, with the added turn on the right of
    /// the start rotation.
    /// </summary>
    public static TheoryData<RotateMode, Vector3, float, Quaternion> Halfway => new()
    {
        // From a start of 90 degrees about X.
        { RotateMode.WorldAxisAdd, new Vector3(0, 0, 360), 0.5f, EngineMath.Euler(0, 0, 180) * EngineMath.Euler(90, 0, 0) },
        { RotateMode.LocalAxisAdd, new Vector3(0, 0, 90), 1f, EngineMath.Euler(90, 0, 0) * EngineMath.Euler(0, 0, 90) },
        { RotateMode.Absolute, new Vector3(0, 0, 0), 0.5f, EngineMath.Euler(45, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Halfway))]
    public void RotationModesGiveTheseRotations(RotateMode mode, Vector3 end, float at, Quaternion expected)
    {
        var view = new SceneObject("view").Transform;
        view.LocalRotation = EngineMath.Euler(90, 0, 0);
        view.TweenLocalRotation(end, 1f, mode).SetEase(Ease.Linear).SetAutoKill(false).Goto(at);
        VectorAssert.Near(expected, view.LocalRotation);
    }

    /// <summary>
    /// The second turn has to start from where the first ends. At 1.5 s that gives 90 + 45 / 2 =
    /// 112.5 degrees, and going back to 0 must remove both.
    /// </summary>
    [Fact]
    public void AddedTurnsInsertedInASequenceChainAndUnwindOnGoingBack()
    {
        var view = new SceneObject("view").Transform;
        var sequence = Tweens.Sequence().SetAutoKill(false)
            .Insert(0f, view.TweenLocalRotation(new Vector3(0, 0, 90), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear))
            .Insert(1f, view.TweenLocalRotation(new Vector3(0, 0, 45), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear));

        sequence.Goto(2f);
        VectorAssert.Near(EngineMath.Euler(0, 0, 135), view.LocalRotation);
        sequence.Goto(1.5f);
        VectorAssert.Near(EngineMath.Euler(0, 0, 112.5f), view.LocalRotation);
        sequence.Goto(0f);
        VectorAssert.Near(Quaternion.Identity, view.LocalRotation);
    }

    public static TheoryData<ShakeProperty> Properties => new()
    {
        ShakeProperty.LocalPosition, ShakeProperty.LocalScale, ShakeProperty.LocalRotation,
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void ShakeStaysWithinItsStrengthAndEndsWhereItStarted(ShakeProperty property)
    {
        var target = new SceneObject("bg").Transform;
        target.LocalPosition = new Vector3(1, 2, 3);
        target.LocalScale = Vector3.One;
        // Rotation strength is in degrees, the others in units of position or scale.
        var strength = property == ShakeProperty.LocalRotation ? new Vector3(35) : new Vector3(0.01f);
        var shake = property switch
        {
            ShakeProperty.LocalScale => target.ShakeLocalScale(0.4f, strength, 4, 35f),
            ShakeProperty.LocalRotation => target.ShakeLocalRotation(0.4f, strength, 4, 35f),
            _ => target.ShakeLocalPosition(0.4f, strength, 4, 35f),
        };
        shake.SetEase(Ease.OutBounce);

        bool moved = false;
        // 39 frames reach 0.39 s of the 0.4 s shake, so each offset is read while it still runs.
        // The three frames after the loop carry it past the end.
        for (int i = 0; i < 39; i++)
        {
            Driver.Step(0.01f);
            var offset = property switch
            {
                ShakeProperty.LocalScale => target.LocalScale - Vector3.One,
                ShakeProperty.LocalRotation => AsDegrees(target.LocalEulerAngles),
                _ => target.LocalPosition - new Vector3(1, 2, 3),
            };
            // Without this a shake that never moved would pass the bounds check.
            moved |= offset.LengthSquared() > 0f;
            Assert.True(MathF.Abs(offset.X) <= strength.X * 1.001f && MathF.Abs(offset.Y) <= strength.Y * 1.001f &&
                        MathF.Abs(offset.Z) <= strength.Z * 1.001f, $"offset {offset} beyond {strength}");
        }

        Driver.Run(3, 0.01f);
        Assert.True(moved);
        Assert.False(shake.IsActive);
        // All three properties are compared whichever one was shaken, so a shake that touched
        // another property would fail too.
        VectorAssert.Near(new Vector3(1, 2, 3), target.LocalPosition, 1e-6f);
        VectorAssert.Near(Vector3.One, target.LocalScale, 1e-6f);
        VectorAssert.Near(Quaternion.Identity, target.LocalRotation, 1e-6f);
    }

    [Fact]
    public void SnappingShakesByWholeUnitsAndEndsWhereItStarted()
    {
        var target = new SceneObject("button").Transform;
        // The start of 0.25 is not whole, so this tells snapping the offset from snapping the
        // position itself. It is also exact in binary, which allows comparison without a
        // tolerance.
        target.LocalPosition = new Vector3(0.25f, 2, 0);
        target.ShakeLocalPosition(0.5f, new Vector3(6, 6, 0), 8, 90f, fadeOut: false, snapping: true).SetEase(Ease.Flash);

        var seen = new HashSet<Vector3>();
        for (int i = 0; i < 49; i++)
        {
            Driver.Step(0.01f);
            var offset = target.LocalPosition - new Vector3(0.25f, 2, 0);
            // Z has no strength, so its offset must be exactly 0.
            Assert.Equal(new Vector3(MathF.Round(offset.X), MathF.Round(offset.Y), 0f), offset);
            seen.Add(offset);
        }

        Driver.Run(2, 0.01f);
        Assert.True(seen.Count > 3, "the shake hardly moved");
        Assert.Equal(new Vector3(0.25f, 2, 0), target.LocalPosition);
    }

    private static Vector3 AsDegrees(Vector3 euler) =>
        new(Signed(euler.X), Signed(euler.Y), Signed(euler.Z));

    /// <summary>
    /// Brings an angle above 180 to its negative equal: 350 becomes -10, while 180 stays. Otherwise
    /// a small backward turn would read as nearly a full one and break the strength limit.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
