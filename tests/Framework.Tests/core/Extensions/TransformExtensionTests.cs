using System.Numerics;
using Engine;

namespace Framework.Tests.Core;

public class TransformExtensionTests : EngineTest
{
    /// <summary>A child under a parent moved to (10, 0, 0) and turned 90° about Y, the child at local (1, 2, 3) scaled (2, 3, 4).</summary>
    SceneTransform Child()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = EulerAngles.ToRotation(0, 90, 0);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalScale = new Vector3(2, 3, 4);
        return child;
    }

    public static TheoryData<string, Action<SceneTransform>, Vector3?, Vector3?, Vector3?> Cases => new()
    {
        // name, change, expected world position, expected local position, expected scale (null: not checked)
        { "setX", t => t.setX(7), new(7, 2, -1), null, null },
        { "setY", t => t.setY(7), new(13, 7, -1), null, null },
        { "setZ", t => t.setZ(7), new(13, 2, 7), null, null },
        { "setXY", t => t.setXY(7, 8), new(7, 8, -1), null, null },
        { "setYZ", t => t.setYZ(7, 8), new(13, 7, 8), null, null },
        { "setXZ", t => t.setXZ(7, 8), new(7, 2, 8), null, null },
        { "translateX", t => t.translateX(1), new(14, 2, -1), null, null },
        { "translateY", t => t.translateY(1), new(13, 3, -1), null, null },
        { "translateZ", t => t.translateZ(1), new(13, 2, 0), null, null },
        { "translateXY", t => t.translateXY(1, 1), new(14, 3, -1), null, null },
        { "translateXZ", t => t.translateXZ(1, 1), new(14, 2, 0), null, null },
        { "translateYZ", t => t.translateYZ(1, 1), new(13, 3, 0), null, null },
        { "resetPosition", t => t.resetPosition(), Vector3.Zero, null, null },
        { "setLocalX", t => t.setLocalX(7), null, new(7, 2, 3), null },
        { "setLocalY", t => t.setLocalY(7), null, new(1, 7, 3), null },
        { "setLocalZ", t => t.setLocalZ(7), null, new(1, 2, 7), null },
        { "setLocalXY", t => t.setLocalXY(7, 8), null, new(7, 8, 3), null },
        { "setLocalYZ", t => t.setLocalYZ(7, 8), null, new(1, 7, 8), null },
        { "setLocalXZ", t => t.setLocalXZ(7, 8), null, new(7, 2, 8), null },
        { "setLocalPosition", t => t.setLocalPosition(7, 8, 9), null, new(7, 8, 9), null },
        { "translateLocal", t => t.translateLocal(new Vector3(1, 1, 1)), null, new(2, 3, 4), null },
        { "translateLocalX", t => t.translateLocalX(1), null, new(2, 2, 3), null },
        { "translateLocalY", t => t.translateLocalY(1), null, new(1, 3, 3), null },
        { "translateLocalZ", t => t.translateLocalZ(1), null, new(1, 2, 4), null },
        { "translateLocalXY", t => t.translateLocalXY(1, 1), null, new(2, 3, 3), null },
        { "translateLocalXZ", t => t.translateLocalXZ(1, 1), null, new(2, 2, 4), null },
        { "translateLocalYZ", t => t.translateLocalYZ(1, 1), null, new(1, 3, 4), null },
        { "resetLocalPosition", t => t.resetLocalPosition(), new(10, 0, 0), Vector3.Zero, null },
        { "setScaleX", t => t.setScaleX(5), null, null, new(5, 3, 4) },
        { "setScaleY", t => t.setScaleY(5), null, null, new(2, 5, 4) },
        { "setScaleZ", t => t.setScaleZ(5), null, null, new(2, 3, 5) },
        { "setScaleXY", t => t.setScaleXY(5, 6), null, null, new(5, 6, 4) },
        { "setScaleYZ", t => t.setScaleYZ(5, 6), null, null, new(2, 5, 6) },
        { "setScaleXZ", t => t.setScaleXZ(5, 6), null, null, new(5, 3, 6) },
        { "setScaleXYZ", t => t.setScaleXYZ(5, 6, 7), null, null, new(5, 6, 7) },
        { "resetScale", t => t.resetScale(), null, null, Vector3.One },
        { "scaleX", t => t.scaleX(2), null, null, new(4, 3, 4) },
        { "scaleY", t => t.scaleY(2), null, null, new(2, 6, 4) },
        { "scaleZ", t => t.scaleZ(2), null, null, new(2, 3, 8) },
        { "scaleXY", t => t.scaleXY(2, 3), null, null, new(4, 9, 4) },
        { "scaleYZ", t => t.scaleYZ(2, 3), null, null, new(2, 6, 12) },
        { "scaleXZ", t => t.scaleXZ(2, 3), null, null, new(4, 3, 12) },
        { "scaleXYZ", t => t.scaleXYZ(2, 3, 0.5f), null, null, new(4, 9, 2) },
        { "flipX", t => t.flipX(), null, null, new(-2, 3, 4) },
        { "flipY", t => t.flipY(), null, null, new(2, -3, 4) },
        { "flipZ", t => t.flipZ(), null, null, new(2, 3, -4) },
        { "flipXY", t => t.flipXY(), null, null, new(-2, -3, 4) },
        { "flipYZ", t => t.flipYZ(), null, null, new(2, -3, -4) },
        { "flipXZ", t => t.flipXZ(), null, null, new(-2, 3, -4) },
        { "flipXYZ", t => t.flipXYZ(), null, null, new(-2, -3, -4) },
        { "flipX twice", t => { t.flipX(); t.flipX(); }, null, null, new(2, 3, 4) },
        { "resetFilpXYZ", t => { t.flipXZ(); t.resetFilpXYZ(); }, null, null, new(2, 3, 4) },
        { "resetLocal", t => t.resetLocal(), new(10, 0, 0), Vector3.Zero, Vector3.One },
        { "resetGlobal", t => t.resetGlobal(), Vector3.Zero, null, Vector3.One },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Position_and_scale_changes(string name, Action<SceneTransform> change, Vector3? world, Vector3? local, Vector3? scale)
    {
        var t = Child();
        Near(new Vector3(13, 2, -1), t.Position, name + " (set-up)");
        var before = (t.Position, t.LocalPosition, t.LocalScale, t.Rotation);
        change(t);
        Near(world ?? (local == null ? before.Position : t.Position), t.Position, name);
        Near(local ?? (world == null ? before.LocalPosition : t.LocalPosition), t.LocalPosition, name);
        Near(scale ?? before.LocalScale, t.LocalScale, name);
        if (name is not ("resetLocal" or "resetGlobal")) Assert.True(Quaternion.Dot(before.Rotation, t.Rotation) > 0.99999f, name);
    }

    public static TheoryData<string, Action<SceneTransform>, Vector3, bool> Rotations => new()
    {
        // name, change, expected Euler angles (degrees), world (true) or local (false)
        { "setRotationX", t => t.setRotationX(30), new(30, 0, 0), true },
        { "setRotationY", t => t.setRotationY(90), new(0, 90, 0), true },      // the earlier X turn is lost
        { "setRotationZ", t => t.setRotationZ(-45), new(0, 0, -45), true },
        { "setLocalRotationX", t => t.setLocalRotationX(30), new(30, 0, 0), false },
        { "setLocalRotationY", t => t.setLocalRotationY(60), new(0, 60, 0), false },
        { "setLocalRotationZ", t => t.setLocalRotationZ(15), new(0, 0, 15), false },
        { "setLocalRotation", t => t.setLocalRotation(10, 20, 30), new(10, 20, 30), false },
        { "resetLocal", t => t.resetLocal(), Vector3.Zero, false },
        { "resetGlobal", t => t.resetGlobal(), Vector3.Zero, true },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_changes_replace_the_whole_rotation(string name, Action<SceneTransform> change, Vector3 euler, bool world)
    {
        var t = Child();
        t.LocalRotation = EulerAngles.ToRotation(40, 0, 0);
        change(t);
        var expected = EulerAngles.ToRotation(euler);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, world ? t.Rotation : t.LocalRotation)) > 0.99999f, name);
    }

    [Theory]
    [InlineData('x')]
    [InlineData('y')]
    [InlineData('z')]
    public void Rotate_turns_about_the_own_axis(char axis)
    {
        var t = Child();
        t.LocalRotation = EulerAngles.ToRotation(0, 0, 90);     // own X now points along parent Y
        var ownAxis = axis switch { 'x' => Vector3.UnitX, 'y' => Vector3.UnitY, _ => Vector3.UnitZ };
        var worldAxisBefore = Vector3.Transform(ownAxis, t.Rotation);
        var probe = Vector3.Normalize(new Vector3(1, 2, 3));
        var probeBefore = Vector3.Transform(probe, t.Rotation);
        if (axis == 'x') t.rotateX(90); else if (axis == 'y') t.rotateY(90); else t.rotateZ(90);
        // the own axis stays where it was; a general direction turns by 90° about it
        Near(worldAxisBefore, Vector3.Transform(ownAxis, t.Rotation), "axis");
        var expected = Vector3.Transform(probeBefore, Quaternion.CreateFromAxisAngle(worldAxisBefore, MathF.PI / 2));
        Near(expected, Vector3.Transform(probe, t.Rotation), "probe");
    }

    static void Near(Vector3 expected, Vector3 actual, string what)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");
    }
}
