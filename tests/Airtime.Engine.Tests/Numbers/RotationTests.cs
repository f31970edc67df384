/*
 * Pins down the angle and axis conventions of Rotations and Mathf.DeltaAngle. Angles are in
 * degrees, forward is +Z, right is +X and up is +Y. Most checks turn a unit axis by the quaternion
 * and compare the resulting direction, or measure the angle between two rotations, since different
 * Euler triples can describe the same rotation.
 */
using System.Numerics;

namespace Airtime.Engine.Tests.Numbers;

public sealed class RotationTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // +yaw turns +Z towards +X
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // +pitch tips the nose down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]     // roll leaves forward alone
    public void Euler_angles_turn_forward_as_the_axes_say(float x, float y, float z, float fx, float fy, float fz)
        => Near(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotations.Euler(x, y, z)));

    [Fact]
    public void Roll_of_plus_90_turns_right_into_up()
        => Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotations.Euler(0, 0, 90)));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 5, 180)]
    [InlineData(45, 135, 300)]
    [InlineData(89, 10, 0)]
    public void Euler_round_trips_through_a_quaternion(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        var e = Rotations.ToEuler(q);
        // The rotation is compared first, then the angles themselves. The second check also fixes
        // the form of the answer: 350 has to come back as 350, not as -10.
        Assert.True(Rotations.Angle(q, Rotations.Euler(e)) < 0.05f, $"{x},{y},{z} came back as {e}");
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 360f);
        Near(new Vector3(x, y, z), e, 0.05f);
    }

    [Fact]
    public void Straight_up_or_down_pitch_still_round_trips()
    {
        // At a pitch of 90 yaw and roll turn about the same axis, so the three angles are no
        // longer unique. Only the rotation they rebuild is compared.
        var q = Rotations.Euler(90, 30, 0);
        Assert.True(Rotations.Angle(q, Rotations.Euler(Rotations.ToEuler(q))) < 0.1f);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 0)]   // along up: any sensible roll, forward still right
    [InlineData(0, -1, 0.001f)]
    public void Look_rotation_points_forward_along_the_direction_and_keeps_up_up(float dx, float dy, float dz)
    {
        var dir = Vector3.Normalize(new Vector3(dx, dy, dz));
        var q = Rotations.LookRotation(dir, Vector3.UnitY);
        Near(dir, Vector3.Transform(Vector3.UnitZ, q), 1e-3f);
        var up = Vector3.Transform(Vector3.UnitY, q);
        var right = Vector3.Transform(Vector3.UnitX, q);
        Assert.True(MathF.Abs(Vector3.Dot(up, dir)) < 1e-3f);
        // Level right and upward up are only asked for when the direction is well away from
        // vertical. (1, 1, 1) normalises to a Y of 0.577 and is checked; the last two cases are
        // not.
        if (MathF.Abs(dy) < 0.9f) Assert.True(MathF.Abs(right.Y) < 1e-3f, "right should stay level");
        if (MathF.Abs(dy) < 0.9f) Assert.True(up.Y > 0f);
    }

    [Fact]
    public void Look_rotation_of_the_yaw_axis_matches_euler_yaw()
    {
        var q = Rotations.LookRotation(new Vector3(1, 0, 0));
        Assert.True(Rotations.Angle(q, Rotations.Euler(0, 90, 0)) < 0.01f);
    }

    /// <summary>
    /// The sign is dropped, so only the size of the turn counts: 350 to 10 and 10 to 350 both give
    /// 20. From 90 to -270 is a full turn, hence 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, 20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -270f, 0f)]
    public void Delta_angle_takes_the_short_way_round(float from, float to, float expected)
        => Assert.Equal(expected, MathF.Abs(Mathf.DeltaAngle(from, to)), 3);
}
