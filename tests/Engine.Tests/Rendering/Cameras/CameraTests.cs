/*
 * Checks how a camera turns its settings into a pixel rectangle, matrices and a place in the
 * frame. Each test builds cameras through the base class, then either reads camera properties
 * directly or renders with Frame() and inspects the returned statistics. The expected sizes assume
 * an output of 1280 by 720. Liveness is tested here as well: destroyed or released objects must
 * count as absent, although the C# references still point at them.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>Camera placement, viewport, matrices and "none" tests.</summary>
public sealed class CameraTests : RenderTest
{
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 640, 0, 640, 720)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 320, 360, 640, 360)]
    [InlineData(-1f, 0.9f, 3f, 1f, 0, 648, 1280, 72)]
    public void The_viewport_picks_a_pixel_rectangle_of_the_output_and_sizes_the_camera_target(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var cam = Camera();
        cam.Viewport = new RectF(x, y, w, h);
        Assert.Equal(new RectF(px, py, pw, ph), cam.PixelRect);
        var c = Assert.Single(Frame().Cameras);
        Assert.Equal((pw, ph), (c.Width, c.Height));
    }

    [Fact]
    public void An_empty_viewport_renders_nothing_and_a_released_target_falls_back_to_the_screen()
    {
        var cam = Camera();
        cam.Viewport = new RectF(0.5f, 0, 0, 1);
        Assert.Empty(Frame().Cameras);
        cam.Viewport = new RectF(0, 0, 1, 1);
        var target = new RenderTarget(new TargetDescription(100, 50));
        cam.Target = target;
        Assert.Equal((100, 50), (Frame().Cameras[0].Width, Frame().Cameras[0].Height));
        target.Release();
        Assert.Equal((1280, 720), (Frame().Cameras[0].Width, Frame().Cameras[0].Height));
        Assert.True(Backend.Recording.ScreenDrawn);
    }

    [Fact]
    public void The_view_looks_along_the_objects_forward_and_overrides_hold_until_reset()
    {
        var cam = Camera(at: new Vector3(1, 2, 3));
        // The point lies 10 units ahead of the camera along +Z. View space looks down -Z, so it
        // must land at z = -10.
        var ahead = Vector3.Transform(new Vector3(1, 2, 13), cam.WorldToCamera);
        Assert.Equal(new Vector3(0, 0, -10), ahead, new Vector3Comparer(1e-4f));
        var clip = Vector4.Transform(new Vector4(new Vector3(0, 0, -cam.Near), 1), cam.ProjectionMatrix);
        // Clip depth runs from -1 at the near plane to 1 at the far plane, after the division by
        // W.
        Assert.Equal(-1, clip.Z / clip.W, 3);
        var clipFar = Vector4.Transform(new Vector4(new Vector3(0, 0, -cam.Far), 1), cam.ProjectionMatrix);
        Assert.Equal(1, clipFar.Z / clipFar.W, 3);
        cam.WorldToCamera = Matrix4x4.Identity;
        cam.ProjectionMatrix = Matrix4x4.Identity;
        Assert.True(cam.HasMatrixOverrides);
        // Moving the object would change a view derived from its transform, so an unchanged
        // identity matrix shows that the override is still in force.
        cam.Transform.Position = Vector3.Zero;
        Assert.Equal(Matrix4x4.Identity, cam.WorldToCamera);
        cam.ResetWorldToCamera();
        cam.ResetProjectionMatrix();
        Assert.False(cam.HasMatrixOverrides);
        Assert.NotEqual(Matrix4x4.Identity, cam.ProjectionMatrix);
    }

    [Fact]
    public void The_oblique_projection_puts_the_clip_plane_at_the_near_plane()
    {
        var cam = Camera(at: Vector3.Zero);
        // A plane 5 units ahead, tilted: points with z = -5 - 0.5x in camera space; the kept side is beyond it.
        var plane = Vector4.Normalize(new Vector4(-0.5f, 0, -1, -5));
        // For a point (x, y, z, 1) the plane gives -0.5x - z - 5 up to scale. That is 0 on the
        // plane and positive beyond it: (0, 0, -20) gives 15.
        var p = cam.CalculateObliqueMatrix(plane);
        foreach (var x in new[] { -1f, 0f, 2f })
        {
            var onPlane = new Vector4(x, 0.3f, -5 - 0.5f * x, 1);
            var clip = Vector4.Transform(onPlane, p);
            Assert.Equal(-1, clip.Z / clip.W, 3);
        }
        var beyond = Vector4.Transform(new Vector4(0, 0, -20, 1), p);
        Assert.InRange(beyond.Z / beyond.W, -1, 1);
    }

    [Fact]
    public void Destroyed_engine_objects_are_none()
    {
        var cam = Camera();
        var mat = new MaterialAsset(BuiltInShaders.Get(BuiltInShaders.Unlit));
        Assert.Same(cam, cam.OrNone());
        Assert.True(Liveness.Exists(mat));
        // Immediate destruction lets the checks below hold without running a frame first.
        SceneObject.DestroyImmediate(cam.SceneObject);
        mat.Release();
        Assert.Null(cam.OrNone());
        Assert.False(Liveness.Exists(cam.SceneObject));
        Assert.False(Liveness.Exists(mat));
        Assert.False(Liveness.Exists(null));
        Assert.Empty(RenderCamera.All);
    }

    [Fact]
    public void Main_is_the_camera_tagged_MainCamera_and_Current_is_set_only_while_rendering()
    {
        var a = Camera("a");
        var b = Camera("b");
        Assert.Null(RenderCamera.Main);
        b.SceneObject.Tag = "MainCamera";
        Assert.Same(b, RenderCamera.Main);
        var seen = new List<string>();
        RenderPipeline.BeginCameraRendering += (_, c) => seen.Add(RenderCamera.Current!.Name);
        Frame();
        Assert.Equal(new[] { "a", "b" }, seen);
        Assert.Null(RenderCamera.Current);
        Assert.True(a.IsAlive);
    }

    sealed class Vector3Comparer(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= eps;
        /// <summary>
        /// Equality within a tolerance has no matching hash, so a constant keeps equal vectors from
        /// ever getting different codes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
