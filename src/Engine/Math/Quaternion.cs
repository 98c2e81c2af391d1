/*
 * Represents 3D rotations as four floats and converts them to and from Euler angles, an angle with
 * an axis, and direction vectors. The constructor stores its arguments as given, so methods that
 * depend on unit length call Normalize, which turns a near-zero value such as default into
 * identity. The clamped interpolators limit t and pass it to the unclamped ones, and
 * SlerpUnclamped hands close rotations to LerpUnclamped. RotateTowards combines Angle with
 * SlerpUnclamped, while LookRotation falls back on FromToRotation when the up direction gives no
 * usable side axis.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation. Euler angles are in degrees and apply in the order z, then x, then y (roll, pitch, yaw),
/// which is the convention the game's content was authored with.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    public static Quaternion Euler(float x, float y, float z)
    {
        // q = qy * qx * qz so that a vector is rotated about z first, then x, then y.
        var hx = x * Mathf.Deg2Rad * 0.5f;
        // Quaternions hold the sine and cosine of half the angle: a yaw of 90 gives hy = 45
        // degrees and qy = (0, 0.7071, 0, 0.7071).
        var hy = y * Mathf.Deg2Rad * 0.5f;
        var hz = z * Mathf.Deg2Rad * 0.5f;
        var qx = new Quaternion(MathF.Sin(hx), 0f, 0f, MathF.Cos(hx));
        var qy = new Quaternion(0f, MathF.Sin(hy), 0f, MathF.Cos(hy));
        var qz = new Quaternion(0f, 0f, MathF.Sin(hz), MathF.Cos(hz));
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>The Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            // The matrix terms below hold only for unit length. Each rRC is the element at row R,
            // column C of the rotation matrix. For the y * x * z order, r12 is -sin(x), r02 and
            // r22 are sin(y) and cos(y) times cos(x), and r10 and r11 are sin(z) and cos(z) times
            // cos(x).
            var q = Normalize(this);
            var r02 = 2f * (q.x * q.z + q.w * q.y);
            var r22 = 1f - 2f * (q.x * q.x + q.y * q.y);
            var r10 = 2f * (q.x * q.y + q.w * q.z);
            var r11 = 1f - 2f * (q.x * q.x + q.z * q.z);
            var r12 = 2f * (q.y * q.z - q.w * q.x);
            var r00 = 1f - 2f * (q.y * q.y + q.z * q.z);
            var r20 = 2f * (q.x * q.z - q.w * q.y);
            float ex, ey, ez;
            if (MathF.Abs(r12) < 0.99999f)
            {
                ex = MathF.Asin(-r12);
                ey = MathF.Atan2(r02, r22);
                ez = MathF.Atan2(r10, r11);
            }
            else
            {
                // Looking straight up or down: z folds into y.
                ex = r12 < 0f ? MathF.PI / 2f : -MathF.PI / 2f;
                // With cos(x) near zero the usual atan2 pairs both vanish, so yaw is read from the
                // first column instead. With z taken as 0 that column is (cos(y), 0, -sin(y)).
                ey = MathF.Atan2(-r20, r00);
                ez = 0f;
            }
            return new Vector3(Wrap(ex * Mathf.Rad2Deg), Wrap(ey * Mathf.Rad2Deg), Wrap(ez * Mathf.Rad2Deg));
        }
        set => this = Euler(value);
    }

    private static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input, so -30 stays -30 here and becomes 330 below.
        // A tiny negative such as -0.00001 would round up to 360, which the last line turns into 0
        // to keep the range half-open.
        var d = degrees % 360f;
        if (d < 0f)
        {
            d += 360f;
        }
        return d >= 359.9999f ? 0f : d;
    }

    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion Normalize(Quaternion q)
    {
        var m = MathF.Sqrt(Dot(q, q));
        // A length this small has no usable direction, and dividing by it would give huge or NaN
        // components.
        return m < 1e-6f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        var n = axis.normalized;
        if (n.sqrMagnitude == 0f)
        {
            // A zero axis defines no rotation, so the angle is ignored.
            return identity;
        }
        var half = angle * Mathf.Deg2Rad * 0.5f;
        var s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length makes q * Inverse(q) identity for non-unit
        // q too. The 1e-12 cutoff is the square of the 1e-6 length cutoff in Normalize.
        var n = Dot(q, q);
        return n < 1e-12f ? identity : new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>The angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as the same rotation, and Min keeps rounding from pushing Acos
        // outside its domain. Angles under about 0.16 degrees come out as 0.
        var d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // A negative dot means b lies on the far side, so its sign is flipped to blend along the
        // shorter arc.
        var sign = Dot(a, b) < 0f ? -1f : 1f;
        return Normalize(new Quaternion(
            a.x + (sign * b.x - a.x) * t, a.y + (sign * b.y - a.y) * t, a.z + (sign * b.z - a.z) * t, a.w + (sign * b.w - a.w) * t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // This is the cosine of half the angle between the rotations, provided both inputs have
        // unit length; the result is not renormalized on the spherical path.
        var cos = Dot(a, b);
        if (cos < 0f)
        {
            cos = -cos;
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        }
        if (cos > 0.9995f)
        {
            // Near cos = 1 the sine below approaches zero and the weights lose precision. Over so
            // small an arc a normalized lerp is almost identical.
            return LerpUnclamped(a, b, t);
        }
        var theta = MathF.Acos(cos);
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return new Quaternion(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb);
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        var angle = Angle(from, to);
        // Angle reports 0 for nearly equal rotations, which avoids a division by zero and snaps to
        // the target. Otherwise t is the share of the angle allowed: 90 degrees apart with a limit
        // of 30 gives t = 1/3. Min prevents overshoot.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var f = from.normalized;
        var t = to.normalized;
        var d = Vector3.Dot(f, t);
        if (d > 0.999999f)
        {
            return identity;
        }
        if (d < -0.999999f)
        {
            // Opposite directions leave the turning axis open, so any perpendicular one will do.
            // Crossing with right fails when f lies along right, hence the second try with up.
            var axis = Vector3.Cross(Vector3.right, f);
            if (axis.sqrMagnitude < 1e-6f)
            {
                axis = Vector3.Cross(Vector3.up, f);
            }
            return AngleAxis(180f, axis);
        }
        var c = Vector3.Cross(f, t);
        // The cross product has length sin(angle) and 1 + d is 1 + cos(angle), which is the
        // half-angle quaternion scaled by 2cos(angle / 2); normalizing removes the scale. For 90
        // degrees, a length of 1 against w = 1 becomes 0.7071 each.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        var f = forward.normalized;
        if (f.sqrMagnitude == 0f)
        {
            return identity;
        }
        var r = Vector3.Cross(upwards, f).normalized;
        if (r.sqrMagnitude == 0f)
        {
            // Forward runs parallel to upwards, or upwards is zero, so roll is undefined and the
            // direct turn from forward is used.
            return FromToRotation(Vector3.forward, f);
        }
        var u = Vector3.Cross(f, r);
        // Rotation matrix with columns r, u, f, converted to a quaternion.
        float m00 = r.x, m01 = u.x, m02 = f.x, m10 = r.y, m11 = u.y, m12 = f.y, m20 = r.z, m21 = u.z, m22 = f.z;
        // Each branch computes one component from a square root and divides by s, which is four
        // times that component. Choosing a large one keeps s away from zero. Looking along (0, 0,
        // -1) with up (0, 1, 0) gives m11 = 1 and m00 = m22 = -1, so the third branch runs with s
        // = 4 and yields (0, 1, 0, 0).
        var trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            var s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            var s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            var s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>
    /// The right operand acts first: (a * b) * v equals a * (b * v), so swapping operands changes
    /// the result.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Needs a unit q, since the result is not rescaled. Turning (0, 0, 1) by 90 degrees about y
    /// gives t = (1.4142, 0, 0) and a result of (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        // v' = v + 2w(u x v) + 2u x (u x v), u = (x, y, z).
        var u = new Vector3(q.x, q.y, q.z);
        var t = 2f * Vector3.Cross(u, v);
        return v + q.w * t + Vector3.Cross(u, t);
    }

    /// <summary>True when the rotations are the same within a tiny tolerance (q and -q are the same rotation).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>
    /// Compares components exactly, without the tolerance of ==, so that equal values also have
    /// equal hash codes.
    /// </summary>
    public readonly bool Equals(Quaternion other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F5}, {1:F5}, {2:F5}, {3:F5})", x, y, z, w);
}
