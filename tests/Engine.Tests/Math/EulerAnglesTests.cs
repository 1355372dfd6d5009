using System.Numerics;

namespace Engine.Tests;

public class EulerAnglesTests
{
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]      // about Y: forward turns to the right
    [InlineData(90, 0, 0, 0, 1, 0, 0, 0, 1)]      // about X: up turns to forward
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]      // about Z: right turns to up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]     // X first, then Y: up → forward → right
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]     // Z first, then Y: right → up, which Y keeps
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]     // Z first, then X: right → up → forward
    public void Euler_angles_apply_z_then_x_then_y(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        var r = Vector3.Transform(new Vector3(vx, vy, vz), EulerAngles.ToRotation(ex, ey, ez));
        Assert.True(Vector3.Distance(new Vector3(rx, ry, rz), r) < 1e-5f, $"got {r}");
    }

    [Fact]
    public void Euler_angles_round_trip_including_the_poles()
    {
        var rng = new Random(3);
        var samples = Enumerable.Range(0, 500)
            .Select(_ => new Vector3(rng.NextSingle() * 178 - 89, rng.NextSingle() * 358 - 179, rng.NextSingle() * 358 - 179))
            .Concat(new[] { new Vector3(90, 30, 0), new Vector3(-90, -120, 0), Vector3.Zero, new Vector3(0, 180, 0) });
        foreach (var e in samples)
        {
            var q = EulerAngles.ToRotation(e);
            var back = EulerAngles.FromRotation(q);
            Assert.True(MathF.Abs(Quaternion.Dot(q, EulerAngles.ToRotation(back))) > 0.99999f, $"{e} came back as {back}");
            if (MathF.Abs(e.X) < 89) Assert.True(Vector3.Distance(e, back) < 0.05f || MathF.Abs(MathF.Abs(e.Y) - 180) < 0.01f, $"{e} came back as {back}");
        }
    }
}
