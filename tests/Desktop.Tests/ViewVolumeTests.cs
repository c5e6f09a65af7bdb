/*
 * Checks ViewVolume's decision to keep or drop a box against one fixed camera. Box and the random
 * test both describe a shape as a matrix placing a unit cube centred on the origin, which is what
 * MayShow receives. The listed cases pin down both answers, while the random test projects corners
 * itself and checks one direction only: a visible corner means the box is kept.
 */
using System.Numerics;
using Gunwright.Desktop.Drawing;

namespace Gunwright.Desktop.Tests;

/// <summary>Shapes beside the picture are left out; nothing that reaches into it is.</summary>
public sealed class ViewVolumeTests
{
    // A camera 10 up and 6 back looking at the origin, 60° high, 16:9.
    private static readonly Matrix4x4 WorldToClip =
        Matrix4x4.CreateLookAt(new Vector3(0, 10, -6), Vector3.Zero, Vector3.UnitY)
        * Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 3f, 16f / 9f, 0.3f, 100f);

    private static Matrix4x4 Box(Vector3 size, Vector3 at) => Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at);

    /// <summary>
    /// The camera is about 11.66 from the origin, so there the picture reaches x = 11.66 * tan 30°
    /// * 16/9, about 11.97, and the last box's centre at 12.1 is just outside. The wall, 60 long
    /// around x = 32, starts at x = 2. The body at z = -30 is behind the camera itself.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> Cases => new()
    {
        { "a body in the middle", new Vector3(0.8f, 1.8f, 0.5f), Vector3.Zero, true },
        { "a body far to the side", new Vector3(0.8f, 1.8f, 0.5f), new Vector3(40, 0, 0), false },
        { "a body far ahead", new Vector3(0.8f, 1.8f, 0.5f), new Vector3(0, 0, 40), false },
        { "a body far behind the picture's bottom edge", new Vector3(0.8f, 1.8f, 0.5f), new Vector3(0, 0, -30), false },
        { "a long wall whose middle is outside but whose end is in view", new Vector3(60, 2, 0.4f), new Vector3(32, 1, 0), true },
        { "a body just past the edge, within the margin", new Vector3(0.2f, 0.2f, 0.2f), new Vector3(12.1f, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_what_lies_wholly_beside_the_picture_is_left_out(string what, Vector3 size, Vector3 at, bool shown)
    {
        var view = ViewVolume.Of(WorldToClip, margin: 0.5f);
        Assert.True(shown == view.MayShow(Box(size, at)), what);
    }

    [Fact]
    public void Every_corner_on_screen_keeps_its_shape()
    {
        // The check is sound: no shape with a corner inside the picture is ever left out.
        var view = ViewVolume.Of(WorldToClip);
        // A fixed seed gives the same boxes on each run, so a failure can be repeated.
        var random = new Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var size = new Vector3(random.NextSingle() * 3f + 0.05f, random.NextSingle() * 3f + 0.05f, random.NextSingle() * 3f + 0.05f);
            var at = new Vector3(random.NextSingle() * 60f - 30f, random.NextSingle() * 4f, random.NextSingle() * 60f - 30f);
            var place = Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(random.NextSingle() * 6f) * Matrix4x4.CreateTranslation(at);
            bool anyCornerOnScreen = false;
            for (int c = 0; c < 8; c++)
            {
                // The three bits of c pick the sides: c = 5 is binary 101 and gives (0.5, -0.5,
                // 0.5).
                var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f);
                var clip = Vector4.Transform(new Vector4(Vector3.Transform(corner, place), 1f), WorldToClip);
                // W above zero means in front of the camera. Depth is not compared, so a corner
                // beyond the near or far plane still counts as on screen.
                if (clip.W > 0 && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W) anyCornerOnScreen = true;
            }
            if (anyCornerOnScreen) Assert.True(view.MayShow(place), $"box {size} at {at} has a corner on screen");
        }
    }
}
