/*
 * Checks how the camera turns world points into pixels and back, and how it refuses unusable
 * settings. Place builds a camera in a simulation for a named position and picture size, and the
 * theories run the same checks over several such placements. Forward results are compared with
 * pixels worked out by hand, while backward ones are fed through the forward mapping again. Screen
 * positions have their origin at the lower left, with y growing upwards, and z is the distance
 * along the viewing direction, negative behind the camera.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Tolerance in pixels; comparisons in world units or viewport fractions state their own.
    /// </summary>
    private const float Pixel = 0.01f;

    /// <summary>Camera placements the table refers to by name; all with a 60° vertical field of view.</summary>
    private static Camera Place(Simulation sim, string placement, int width, int height)
    {
        var camera = sim.Scene.CreateObject("Camera").AddComponent<Camera>();
        // The picture size sets the aspect ratio, so it is part of every placement; the lens keeps
        // the camera's own defaults.
        camera.SetPixelSize(width, height);
        var t = camera.Transform;
        switch (placement)
        {
            case "ahead": // at the origin looking along +z
                break;
            case "yawed": // turned to look along +x, so its right is -z
                t.Position = new Vector3(3, 2, -4);
                t.Rotation = Rotations.Euler(0, 90, 0);
                break;
            case "top-down": // 10 above the origin looking straight down, +z at the top of the picture
                t.Position = new Vector3(0, 10, 0);
                t.Rotation = Rotations.Euler(90, 0, 0);
                break;
            default:
                // A misspelt name in a table fails here and is not quietly tested as a camera at
                // the origin.
                throw new ArgumentException(placement);
        }
        return camera;
    }

    // Expected pixels worked out by hand: s = 1/tan(30°), a = width/height; for a point
    // (x, y, z) in camera space, screen = ((x·s/a/z + 1)/2·width, (y·s/z + 1)/2·height, z).
    public static TheoryData<string, int, int, Vector3, Vector3> ScreenPoints => new()
    {
        { "ahead", 1080, 1920, new(0, 0, 10), new(540, 960, 10) },
        { "ahead", 1080, 1920, new(0, 5.7735027f, 10), new(540, 1920, 10) },
        { "ahead", 1080, 1920, new(1, 1, 2), new(1371.384f, 1791.384f, 2) },
        { "ahead", 1080, 1920, new(-2, 0.5f, 5), new(-125.108f, 1126.277f, 5) },
        { "ahead", 1080, 1920, new(1, 1, -2), new(-291.384f, 128.616f, -2) },
        { "yawed", 1080, 1920, new(13, 2, -5), new(706.277f, 960, 10) },
        { "top-down", 1080, 1920, new(1, 0, 2), new(706.277f, 1292.554f, 10) },
        { "ahead", 1920, 1080, new(0, 0, 10), new(960, 540, 10) },
        { "ahead", 1920, 1080, new(0, 5.7735027f, 10), new(960, 1080, 10) },
        { "ahead", 1920, 1080, new(1, 1, 2), new(1427.654f, 1007.654f, 2) },
        { "ahead", 1920, 1080, new(-2, 0.5f, 5), new(585.877f, 633.531f, 5) },
        { "ahead", 1920, 1080, new(1, 1, -2), new(492.346f, 72.346f, -2) },
        { "yawed", 1920, 1080, new(13, 2, -5), new(1053.531f, 540, 10) },
        { "top-down", 1920, 1080, new(1, 0, 2), new(1053.531f, 727.061f, 10) },
    };

    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void World_to_screen_matches_hand_computed_pixels(string placement, int width, int height, Vector3 world,
        Vector3 expected)
    {
        // For (1, 1, 2) at 1080 by 1920, s = 1.732 and a = 0.5625. So x = (1.732/0.5625/2 + 1)/2 ·
        // 1080 = 1371.38 and y = (1.732/2 + 1)/2 · 1920 = 1791.38. At z = -2 the division flips
        // both signs, so the point is mirrored through the centre, to x = -291.38. The yawed row
        // lies 10 ahead of the eye and 1 to its right.
        var camera = Place(Frames.NewSimulation(), placement, width, height);
        Near.Equal(expected, camera.WorldToScreenPoint(world), Pixel);
        var viewport = camera.WorldToViewportPoint(world);
        // The viewport position is the pixel position divided by the picture's size, so 0 to 1
        // spans the picture, and depth stays in world units.
        Near.Equal(new Vector3(expected.X / width, expected.Y / height, expected.Z), viewport, 1e-5f);
    }

    public static TheoryData<string, int, int> Placements => new()
    {
        { "ahead", 1080, 1920 },
        { "yawed", 1080, 1920 },
        { "top-down", 1920, 1080 },
        { "yawed", 640, 480 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_point_on_the_ray_through_a_pixel_maps_back_to_that_pixel(string placement, int width, int height)
    {
        var camera = Place(Frames.NewSimulation(), placement, width, height);
        // Corners are on the very edge of the view, and the fractional pixel shows that positions
        // are not rounded to whole pixels.
        Vector2[] pixels = [new(0, 0), new(width, height), new(width / 2f, height / 2f), new(123.5f, height - 20.25f), new(width, 0)];
        foreach (var pixel in pixels)
        {
            var ray = camera.ScreenPointToRay(pixel);
            // A direction of length 1 lets GetPoint take its argument as a distance in world
            // units.
            Assert.Equal(1f, ray.Direction.Length(), 1e-5f);
            var onNear = camera.WorldToScreenPoint(ray.Origin);
            // The ray starts on the near plane and not at the eye, so the origin's depth is the
            // near distance for every pixel.
            Near.Equal(new Vector3(pixel, camera.NearClipPlane), onNear, Pixel);
            foreach (float distance in new[] { 0.5f, 7.5f, 250f })
            {
                var back = camera.WorldToScreenPoint(ray.GetPoint(distance));
                // Only x and y are compared, because depth is measured along the viewing direction
                // and differs from the distance along a slanted ray.
                Near.Equal(pixel, new Vector2(back.X, back.Y), 0.05f);
                Assert.True(back.Z > onNear.Z, $"{pixel}: a point further along the ray is deeper");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void Screen_to_world_undoes_world_to_screen_in_front_of_and_behind_the_camera(string placement, int width, int height)
    {
        var camera = Place(Frames.NewSimulation(), placement, width, height);
        var forward = camera.Transform.Forward;
        var eye = camera.Transform.Position;
        // In every placement the first and third points are in front of the camera and the second
        // is behind it, which covers both signs of depth.
        Vector3[] points = [eye + forward * 4 + new Vector3(1, -2, 0.5f), eye - forward * 3 + new Vector3(0.5f, 1, -1), new(7, -1, 3)];
        foreach (var point in points)
        {
            var screen = camera.WorldToScreenPoint(point);
            // The round trip works because the screen position keeps its signed depth: a pixel
            // alone would fit a whole line of points, before and behind the camera.
            Near.Equal(point, camera.ScreenToWorldPoint(screen), 1e-3f);
        }
        var behind = camera.WorldToScreenPoint(eye - forward * 3);
        Assert.Equal(-3f, behind.Z, 1e-4f);
    }

    [Fact]
    public void A_point_in_the_camera_plane_lands_far_off_the_picture_rather_than_at_nan()
    {
        var camera = Place(Frames.NewSimulation(), "ahead", 1080, 1920);
        // The point has depth 0 and y = 0, so a plain division would give infinity for x and 0/0,
        // which is NaN, for y.
        var screen = camera.WorldToScreenPoint(new Vector3(1, 0, 0));
        Assert.True(float.IsFinite(screen.X) && float.IsFinite(screen.Y), $"got {screen}");
        // The sign must survive as well: a point to the right of the camera lands far to the
        // right.
        Assert.True(screen.X > 1e5f, $"got {screen}");
        Assert.Equal(0f, screen.Z);
    }

    [Fact]
    public void Matrices_follow_the_documented_conventions()
    {
        var camera = Place(Frames.NewSimulation(), "yawed", 1080, 1920);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        // In camera space the view runs along +z, so a point 5 ahead is (0, 0, 5). The yawed
        // camera is used because, standing at the origin unturned, it would pass even with wrong
        // matrices.
        Near.Equal(new Vector3(0, 0, 5), Vector3.Transform(eye + forward * 5, camera.WorldToCameraMatrix), 1e-5f);
        Near.Equal(eye + forward * 5, Vector3.Transform(new Vector3(0, 0, 5), camera.CameraToWorldMatrix), 1e-5f);
        Near.Equal(eye + camera.Transform.Right, Vector3.Transform(Vector3.UnitX, camera.CameraToWorldMatrix), 1e-5f);

        // Depth runs 0 at the near plane to 1 at the far plane, w is the distance.
        foreach (var (distance, depth) in new[] { (camera.NearClipPlane, 0f), (camera.FarClipPlane, 1f) })
        {
            // The fourth component is 1 so that the matrix's translation applies; the depth from 0
            // to 1 appears only after dividing by W below.
            var clip = Vector4.Transform(new Vector4(eye + forward * distance, 1), camera.ViewProjectionMatrix);
            // The tolerance grows with the distance, as the rounding error of a float does: at
            // 1000 units it allows 0.01.
            Assert.Equal(distance, clip.W, distance * 1e-5f);
            Assert.Equal(depth, clip.Z / clip.W, 1e-4f);
        }
    }

    [Fact]
    public void Moving_the_camera_or_its_parent_moves_the_picture()
    {
        var sim = Frames.NewSimulation();
        var rig = sim.Scene.CreateObject("Rig");
        var camera = sim.Scene.CreateObject("Camera", rig.Transform).AddComponent<Camera>();
        var target = new Vector3(0, 0, 10);
        // No picture size has been set, so this also pins the default of 1080 by 1920, whose
        // centre is (540, 960).
        Near.Equal(new Vector3(540, 960, 10), camera.WorldToScreenPoint(target), Pixel);

        rig.Transform.Position = new Vector3(0, 0, 5);
        // No step runs between the changes in this test, so the camera has to notice each move,
        // even its parent's, at the next call.
        Assert.Equal(5f, camera.WorldToScreenPoint(target).Z, 1e-4f);

        camera.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The rig's 5 and the camera's local 2 put it at z = 7, leaving 3 to the target.
        Assert.Equal(3f, camera.WorldToScreenPoint(target).Z, 1e-4f);

        rig.Transform.Rotation = Rotations.Euler(0, 180, 0);
        // Turning the rig also swings the camera's offset round, to z = 5 - 2 = 3. It now looks
        // along -z, so the target at 10 is 7 behind it.
        Assert.Equal(-7f, camera.WorldToScreenPoint(target).Z, 1e-4f);

        camera.FieldOfView = 90f;
        camera.SetPixelSize(1000, 1000);
        // Camera now at z 3 looking along -z; the point (0, 1, 2) is 1 ahead and 1 up: the top edge at 90°.
        Near.Equal(new Vector3(500, 1000, 1), camera.WorldToScreenPoint(new Vector3(0, 1, 2)), Pixel);
    }

    /// <summary>
    /// The angle must lie strictly between 0 and 180, the near distance must be above 0, and the
    /// far one must be finite and greater than the near one. Equal planes are refused too, as they
    /// leave no depth to divide by.
    /// </summary>
    public static TheoryData<float, float, float, string> BadLenses => new()
    {
        { 0f, 0.3f, 1000f, "field of view" },
        { 180f, 0.3f, 1000f, "field of view" },
        { float.NaN, 0.3f, 1000f, "field of view" },
        { 60f, 0f, 1000f, "near clip plane" },
        { 60f, -1f, 1000f, "near clip plane" },
        { 60f, 5f, 5f, "far clip plane" },
        { 60f, 5f, float.PositiveInfinity, "far clip plane" },
    };

    [Theory]
    [MemberData(nameof(BadLenses))]
    public void A_bad_lens_is_refused_with_the_camera_and_the_value_named(float fov, float near, float far, string what)
    {
        var camera = Place(Frames.NewSimulation(), "ahead", 1080, 1920);
        // The setters take bad values without complaint, and the check comes when the lens is
        // used. This allows several values to be changed one after another, even if the lens is
        // invalid in between.
        camera.FieldOfView = fov;
        camera.NearClipPlane = near;
        camera.FarClipPlane = far;
        var error = Assert.Throws<InvalidOperationException>(() => camera.WorldToScreenPoint(Vector3.UnitZ));
        // "Camera" is the name Place gives the object, so the message leads to the right one in a
        // scene.
        Assert.Contains("Camera", error.Message);
        Assert.Contains(what, error.Message);

        camera.FieldOfView = 60f;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 1000f;
        // Once the values are good the same camera works again, so a refusal leaves no lasting
        // mark.
        Near.Equal(new Vector3(540, 960, 1), camera.WorldToScreenPoint(Vector3.UnitZ), Pixel);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(100, 0)]
    [InlineData(-5, 100)]
    public void A_picture_smaller_than_a_pixel_is_refused_and_the_old_size_kept(int width, int height)
    {
        var camera = Place(Frames.NewSimulation(), "ahead", 800, 600);
        Assert.Throws<ArgumentOutOfRangeException>(() => camera.SetPixelSize(width, height));
        // Both numbers are checked because one of the two arguments can be valid: after (100, 0)
        // the width must still be 800 and not 100.
        Assert.Equal((800, 600), (camera.PixelWidth, camera.PixelHeight));
    }
}
