/*
 * Extension methods that let callers change part of a transform in one call, where the engine's
 * properties only exchange whole vectors and rotations. The set methods for position and scale
 * read the current vector, replace the named components and write it back, so the other components
 * survive. The translate, scale and flip methods work relative to the present value, so repeated
 * calls accumulate. The rotation setters differ: they build a complete new rotation from angles
 * and drop the previous one. The class holds no state; each result depends on the transform as it
 * stands at the call.
 */
using System.Numerics;
using Engine;

/// <summary>
/// One-line changes of one property of a transform. "World" is the position and rotation in the scene, "local"
/// relative to the parent; scale is always the local scale. Euler angles are degrees in the engine's convention
/// (<see cref="EulerAngles"/>; 0.017453292 radians per degree, which is the float value of π/180).
/// </summary>
public static class TransformExtension
{
    // World position components.
    public static void setX(this SceneTransform t, float x) { var p = t.Position; p.X = x; t.Position = p; }
    /// <summary>
    /// The vector is a struct returned by a property, so assigning to t.Position.Y directly would
    /// not compile; the copy in p must be changed and then assigned back to take effect.
    /// </summary>
    public static void setY(this SceneTransform t, float y) { var p = t.Position; p.Y = y; t.Position = p; }
    public static void setZ(this SceneTransform t, float z) { var p = t.Position; p.Z = z; t.Position = p; }
    /// <summary>
    /// Both components go in with one assignment, so the transform never passes through a position
    /// where just x has changed, as it would with setX followed by setY.
    /// </summary>
    public static void setXY(this SceneTransform t, float x, float y) { var p = t.Position; p.X = x; p.Y = y; t.Position = p; }
    public static void setYZ(this SceneTransform t, float y, float z) { var p = t.Position; p.Y = y; p.Z = z; t.Position = p; }
    public static void setXZ(this SceneTransform t, float x, float z) { var p = t.Position; p.X = x; p.Z = z; t.Position = p; }

    // Moves in the world.
    public static void translateX(this SceneTransform t, float x) => t.Position += new Vector3(x, 0, 0);
    /// <summary>
    /// Adds an offset along the scene's y axis, whatever the rotation of the transform or its
    /// parent: from (1, 2, 3), a y of 5 gives (1, 7, 3).
    /// </summary>
    public static void translateY(this SceneTransform t, float y) => t.Position += new Vector3(0, y, 0);
    public static void translateZ(this SceneTransform t, float z) => t.Position += new Vector3(0, 0, z);
    public static void translateXY(this SceneTransform t, float x, float y) => t.Position += new Vector3(x, y, 0);
    public static void translateXZ(this SceneTransform t, float x, float z) => t.Position += new Vector3(x, 0, z);
    public static void translateYZ(this SceneTransform t, float y, float z) => t.Position += new Vector3(0, y, z);

    /// <summary>
    /// Moves to the scene's origin, which is the parent's origin only if the parent itself sits
    /// there; resetLocalPosition is the one that goes to the parent.
    /// </summary>
    public static void resetPosition(this SceneTransform t) => t.Position = Vector3.Zero;

    // Local position components.
    public static void setLocalX(this SceneTransform t, float x) { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }
    public static void setLocalY(this SceneTransform t, float y) { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }
    public static void setLocalZ(this SceneTransform t, float z) { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }
    public static void setLocalXY(this SceneTransform t, float x, float y) { var p = t.LocalPosition; p.X = x; p.Y = y; t.LocalPosition = p; }
    public static void setLocalYZ(this SceneTransform t, float y, float z) { var p = t.LocalPosition; p.Y = y; p.Z = z; t.LocalPosition = p; }
    public static void setLocalXZ(this SceneTransform t, float x, float z) { var p = t.LocalPosition; p.X = x; p.Z = z; t.LocalPosition = p; }
    /// <summary>
    /// All three components are given, so the old position need not be read first.
    /// </summary>
    public static void setLocalPosition(this SceneTransform t, float x, float y, float z) => t.LocalPosition = new Vector3(x, y, z);

    // Local moves.
    public static void translateLocal(this SceneTransform t, Vector3 direction) => t.LocalPosition += direction;
    public static void translateLocalX(this SceneTransform t, float x) => t.LocalPosition += new Vector3(x, 0, 0);
    /// <summary>
    /// The offset is added in the parent's space, so the move follows the parent's axes and not the
    /// direction this transform is turned to.
    /// </summary>
    public static void translateLocalY(this SceneTransform t, float y) => t.LocalPosition += new Vector3(0, y, 0);
    public static void translateLocalZ(this SceneTransform t, float z) => t.LocalPosition += new Vector3(0, 0, z);
    public static void translateLocalXY(this SceneTransform t, float x, float y) => t.LocalPosition += new Vector3(x, y, 0);
    public static void translateLocalXZ(this SceneTransform t, float x, float z) => t.LocalPosition += new Vector3(x, 0, z);
    public static void translateLocalYZ(this SceneTransform t, float y, float z) => t.LocalPosition += new Vector3(0, y, z);

    public static void resetLocalPosition(this SceneTransform t) => t.LocalPosition = Vector3.Zero;

    // Scale components.
    public static void setScaleX(this SceneTransform t, float x) { var s = t.LocalScale; s.X = x; t.LocalScale = s; }
    /// <summary>
    /// The sign is overwritten along with the size: a positive y on a transform mirrored by flipY
    /// also ends the mirroring.
    /// </summary>
    public static void setScaleY(this SceneTransform t, float y) { var s = t.LocalScale; s.Y = y; t.LocalScale = s; }
    public static void setScaleZ(this SceneTransform t, float z) { var s = t.LocalScale; s.Z = z; t.LocalScale = s; }
    public static void setScaleXY(this SceneTransform t, float x, float y) { var s = t.LocalScale; s.X = x; s.Y = y; t.LocalScale = s; }
    public static void setScaleYZ(this SceneTransform t, float y, float z) { var s = t.LocalScale; s.Y = y; s.Z = z; t.LocalScale = s; }
    public static void setScaleXZ(this SceneTransform t, float x, float z) { var s = t.LocalScale; s.X = x; s.Z = z; t.LocalScale = s; }
    public static void setScaleXYZ(this SceneTransform t, float x, float y, float z) => t.LocalScale = new Vector3(x, y, z);

    /// <summary>
    /// The neutral scale is one on each axis; zero would collapse the object.
    /// </summary>
    public static void resetScale(this SceneTransform t) => t.LocalScale = Vector3.One;

    // Scale multiplied.
    public static void scaleX(this SceneTransform t, float x) => t.LocalScale *= new Vector3(x, 1, 1);
    /// <summary>
    /// The factor 1 leaves the other axes as they are. Calls compound: scaleY(2) twice on a y scale
    /// of 3 gives 6, then 12.
    /// </summary>
    public static void scaleY(this SceneTransform t, float y) => t.LocalScale *= new Vector3(1, y, 1);
    public static void scaleZ(this SceneTransform t, float z) => t.LocalScale *= new Vector3(1, 1, z);
    public static void scaleXY(this SceneTransform t, float x, float y) => t.LocalScale *= new Vector3(x, y, 1);
    public static void scaleYZ(this SceneTransform t, float y, float z) => t.LocalScale *= new Vector3(1, y, z);
    public static void scaleXZ(this SceneTransform t, float x, float z) => t.LocalScale *= new Vector3(x, 1, z);
    public static void scaleXYZ(this SceneTransform t, float x, float y, float z) => t.LocalScale *= new Vector3(x, y, z);

    // Mirroring.
    public static void flipX(this SceneTransform t) => t.LocalScale *= new Vector3(-1, 1, 1);
    /// <summary>
    /// Negates the y scale, so a second call restores it: 3 becomes -3, then 3 again. To reach an
    /// unmirrored state without knowing the current sign, use resetFilpXYZ.
    /// </summary>
    public static void flipY(this SceneTransform t) => t.LocalScale *= new Vector3(1, -1, 1);
    public static void flipZ(this SceneTransform t) => t.LocalScale *= new Vector3(1, 1, -1);
    public static void flipXY(this SceneTransform t) => t.LocalScale *= new Vector3(-1, -1, 1);
    public static void flipYZ(this SceneTransform t) => t.LocalScale *= new Vector3(1, -1, -1);
    public static void flipXZ(this SceneTransform t) => t.LocalScale *= new Vector3(-1, 1, -1);
    public static void flipXYZ(this SceneTransform t) => t.LocalScale *= new Vector3(-1, -1, -1);

    /// <summary>Each scale component becomes its absolute value.</summary>
    public static void resetFilpXYZ(this SceneTransform t) => t.LocalScale = Vector3.Abs(t.LocalScale);

    // World rotation replaced by a rotation about one axis.
    public static void setRotationX(this SceneTransform t, float angle) => t.Rotation = EulerAngles.ToRotation(angle, 0, 0);
    /// <summary>
    /// Unlike setY, this keeps nothing of the other axes: setRotationX(30) followed by
    /// setRotationY(90) leaves only the 90 degrees about y.
    /// </summary>
    public static void setRotationY(this SceneTransform t, float angle) => t.Rotation = EulerAngles.ToRotation(0, angle, 0);
    public static void setRotationZ(this SceneTransform t, float angle) => t.Rotation = EulerAngles.ToRotation(0, 0, angle);

    // Local rotation replaced.
    public static void setLocalRotationX(this SceneTransform t, float angle) => t.LocalRotation = EulerAngles.ToRotation(angle, 0, 0);
    public static void setLocalRotationY(this SceneTransform t, float angle) => t.LocalRotation = EulerAngles.ToRotation(0, angle, 0);
    public static void setLocalRotationZ(this SceneTransform t, float angle) => t.LocalRotation = EulerAngles.ToRotation(0, 0, angle);
    /// <summary>
    /// Use this to combine angles on several axes; calling the three single-axis setters in turn
    /// would leave only the last one's rotation.
    /// </summary>
    public static void setLocalRotation(this SceneTransform t, float x, float y, float z) => t.LocalRotation = EulerAngles.ToRotation(x, y, z);

    // Turns about the transform's own axes.
    public static void rotateX(this SceneTransform t, float angle) => t.Rotate(Vector3.UnitX, angle);
    /// <summary>
    /// Turns on from the present rotation instead of replacing it, so repeated calls add up.
    /// </summary>
    public static void rotateY(this SceneTransform t, float angle) => t.Rotate(Vector3.UnitY, angle);
    public static void rotateZ(this SceneTransform t, float angle) => t.Rotate(Vector3.UnitZ, angle);

    /// <summary>The transform itself and its descendants whose objects are active, depth first; inactive subtrees are left out.</summary>
    public static SceneTransform[] getChilds(this SceneTransform t) => t.SelfAndDescendants(includeInactive: false).ToArray();

    /// <summary>
    /// Leaves the transform with no offset, turn or scale of its own, so it coincides with its
    /// parent.
    /// </summary>
    public static void resetLocal(this SceneTransform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>
    /// Position and rotation are reset in the scene, but scale only relative to the parent: under a
    /// parent scaled by 2, the object still appears at twice its size.
    /// </summary>
    public static void resetGlobal(this SceneTransform t)
    {
        t.Position = Vector3.Zero;
        t.Rotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
