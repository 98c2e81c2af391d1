/*
 * Checks the engine's rotations, matrices, rectangles and colours against values that can be
 * worked out by hand, or by converting there and back. Results are compared within small
 * tolerances, because single-precision arithmetic does not return exact values. The tests share no
 * state and need no loop.
 */
using Engine;

namespace Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(300f, 90f, 15f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        Assert.True(Quaternion.Euler(e) == Quaternion.Euler(x, y, z), $"{e} from ({x}, {y}, {z})");
        // Angles come back in the range from 0 to 360, so 300 and 350 return as given, not as -60
        // and -10. New cases must keep x within 90 degrees of zero, exclusive: beyond that, other
        // angles describe the same rotation.
        Assert.Equal(x, e.x, 2);
        Assert.Equal(y, e.y, 2);
        Assert.Equal(z, e.z, 2);
    }

    [Fact]
    public void Euler_applies_z_then_x_then_y()
    {
        // About z by 90: right -> up; then about x by 90: up -> forward; then about y by 90: forward -> right.
        var v = Quaternion.Euler(90f, 90f, 90f) * Vector3.right;
        Assert.True((v - Vector3.right).magnitude < 1e-5f, v.ToString());
        var yaw = Quaternion.Euler(0f, 90f, 0f) * Vector3.forward;
        Assert.True((yaw - Vector3.right).magnitude < 1e-5f, yaw.ToString());
    }

    [Fact]
    public void Trs_inverse_and_point_transforms_agree()
    {
        var m = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        var p = new Vector3(5, -6, 7);
        var back = m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p));
        Assert.True((back - p).magnitude < 1e-4f, back.ToString());
        var product = m * m.inverse;
        for (var i = 0; i < 16; i++)
        {
            // In a flat 4x4 array the diagonal sits at 0, 5, 10 and 15, the multiples of 5,
            // whatever the storage order.
            Assert.Equal(i % 5 == 0 ? 1f : 0f, product[i], 4);
        }
        // Rotation and translation leave the determinant alone, so it is the product of the
        // scales: 2 * 3 * 4 = 24.
        Assert.Equal(24f, m.determinant, 3);
    }

    [Fact]
    public void Ortho_maps_the_box_to_clip_space()
    {
        var m = Matrix4x4.Ortho(-10, 10, -5, 5, 0.1f, 100f);
        // The view looks along negative z, so the near plane at 0.1 is z = -0.1 and maps to -1.
        var corner = m.MultiplyPoint(new Vector3(10, -5, -0.1f));
        Assert.Equal(1f, corner.x, 5);
        Assert.Equal(-1f, corner.y, 5);
        Assert.Equal(-1f, corner.z, 4);
    }

    [Fact]
    public void Look_rotation_and_from_to_face_the_target()
    {
        var dir = new Vector3(1, 1, 0).normalized;
        Assert.True((Quaternion.LookRotation(dir) * Vector3.forward - dir).magnitude < 1e-5f);
        Assert.True((Quaternion.FromToRotation(Vector3.up, dir) * Vector3.up - dir).magnitude < 1e-5f);
        // Opposite vectors are the special case: their cross product is zero and gives no rotation
        // axis.
        Assert.True((Quaternion.FromToRotation(Vector3.up, Vector3.down) * Vector3.up - Vector3.down).magnitude < 1e-5f);
    }

    [Fact]
    public void Rect_edges_and_colour_conversions()
    {
        var r = Rect.MinMaxRect(1, 2, 5, 8);
        Assert.Equal(new Vector2(3, 5), r.center);
        // Moving the left edge keeps the right one, so the width shrinks from 4 to 2.
        r.xMin = 3;
        Assert.Equal(5f, r.xMax);
        Assert.True(r.Contains(new Vector2(4, 7)));
        // The right edge is exclusive: x = 5 equals xMax and lies outside.
        Assert.False(r.Contains(new Vector2(5, 7)));
        Color32 c32 = new Color(1f, 0.5f, 0f, 1f);
        // 0.5 * 255 is 127.5, which rounds up to 128.
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Color.RGBToHSV(new Color(0.2f, 0.6f, 0.4f), out var h, out var s, out var v);
        var back = Color.HSVToRGB(h, s, v);
        Assert.True(back == new Color(0.2f, 0.6f, 0.4f), back.ToString());
    }
}
