using System.Numerics;

namespace Vantor;

/// <summary>Angle and rotation helpers in the engine's conventions (degrees; Euler order Z, then X, then Y).</summary>
public static class EngineMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>The rotation that applies Z, then X, then Y (degrees).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles of a rotation, each in 0..360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Entries of the rotation matrix (column vectors): m12 = -sin X, m10 = cos X sin Z, m11 = cos X cos Z.
        float m12 = 2f * (y * z - x * w);
        float m10 = 2f * (x * y + z * w);
        float m11 = 1f - 2f * (x * x + z * z);
        float sinX = Math.Clamp(-m12, -1f, 1f);

        // X from both its sine and cosine: an arcsine alone loses most of its precision close to a quarter turn.
        float cosX = MathF.Sqrt(m10 * m10 + m11 * m11);
        float angleX = MathF.Atan2(sinX, cosX);
        float angleY;
        if (cosX > 1e-6f)
        {
            angleY = MathF.Atan2(2f * (x * z + y * w), 1f - 2f * (x * x + y * y));
        }
        else
        {
            // Gimbal lock: Y and Z turn about the same axis, so all of it goes to Y.
            angleY = MathF.Atan2(-2f * (x * z - y * w), 1f - 2f * (y * y + z * z));
        }

        // Z is what is left once Y and X are undone. Near the lock, Y from the small entries above is noisy, and
        // taking Z from the remainder makes up for it, so the angles always give back the rotation.
        var rest = Quaternion.Inverse(Euler(angleX * Rad2Deg, angleY * Rad2Deg, 0f)) * q;
        float angleZ = 2f * MathF.Atan2(rest.Z, rest.W);

        return new Vector3(Repeat360(angleX * Rad2Deg), Repeat360(angleY * Rad2Deg), Repeat360(angleZ * Rad2Deg));
    }

    /// <summary>An angle in degrees brought into 0..360.</summary>
    public static float Repeat360(float degrees)
    {
        float value = degrees % 360f;
        if (value < 0f)
        {
            value += 360f;
        }

        if (value >= 360f)
        {
            value -= 360f;
        }

        return value;
    }

    /// <summary>The rotation whose +Z looks along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // Looking along the up axis: any right vector perpendicular to it will do.
            right = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, f);
        }

        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns <paramref name="from"/> onto <paramref name="to"/> (identity for a zero vector).</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot < -0.999999f)
        {
            // Opposite vectors: half a turn about any axis perpendicular to them.
            var axis = Vector3.Cross(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var cross = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(cross, 1f + dot));
    }

    /// <summary>The angle in degrees (-180 to 180) from <paramref name="from"/> to <paramref name="to"/> in the plane, counter-clockwise positive.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f)
        {
            return 0f;
        }

        return MathF.Atan2((from.X * to.Y) - (from.Y * to.X), Vector2.Dot(from, to)) * (180f / MathF.PI);
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static float InverseLerp(float a, float b, float value) =>
        a == b ? 0f : Math.Clamp((value - a) / (b - a), 0f, 1f);

    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    /// <summary>
    /// A colour channel from gamma (sRGB) to linear encoding: the sRGB curve (a straight part below 0.04045); negative
    /// values follow the straight part.
    /// </summary>
    public static float GammaToLinearSpace(float value) =>
        value <= 0.04045f ? value / 12.92f : MathF.Pow((value + 0.055f) / 1.055f, 2.4f);
}
