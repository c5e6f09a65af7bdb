/*
 * Draws the first level in a hidden window and compares the colour of one pixel in four states:
 * behind a solid wall, with the wall hidden, with it faded, and solid once more. The test lowers
 * the camera, looks for a floor tile whose chest-high point is on screen but blocked by a wall,
 * and stands the player there. The pictures go through PixelAt, which sets the drawer's focus
 * first; DrawFor repeats that until a fade has had time to finish. The world belongs to the test
 * instance and is released with it.
 */
using System.Numerics;
using Gunwright.Desktop.Drawing;
using Gunwright.Engine.Rendering;
using Gunwright.Game.Core;
using Raylib_cs;

namespace Gunwright.Desktop.Tests;

/// <summary>The near wall seen through: the player standing right behind a wall of the real level still shows.</summary>
[Collection(InProcessWindow.Name)]
public sealed class WallFadeDrawingTests : IDisposable
{
    private const int Width = FirstLevelWorld.Width, Height = FirstLevelWorld.Height;
    private readonly FirstLevelWorld world = new();

    public void Dispose() => world.Dispose();

    [DisplayFact]
    public void A_player_behind_a_wall_shows_through_it_and_the_wall_is_solid_again_when_nothing_is_followed()
    {
        var sim = world.Sim;
        var render = world.Render;
        var camera = world.Camera;
        // A low camera, as a wide window's framing may have, over the level's middle.
        var middle = camera.Transform.Position + camera.Transform.Forward * (camera.Transform.Position.Y / -camera.Transform.Forward.Y);
        // The middle is where the view ray meets height 0, so the camera has to look downwards for
        // it to exist. From 6 up and 9 back the view is flat enough for walls to hide tiles.
        camera.Transform.Position = middle + new Vector3(0, 6, -9);
        camera.Transform.LookAt(middle);
        var eye = camera.Transform.Position;
        var renderers = render.Renderers.ToArray();
        var walls = renderers.Where(r => r.SceneObject.Name.StartsWith("Wall", StringComparison.Ordinal)).ToArray();
        // The first floor tile, on screen, whose chest-high point some wall hides from the camera.
        var spot = renderers
            .Where(r => r.Shape == MeshShape.Plane && r.SceneObject.Name.StartsWith("Tile", StringComparison.Ordinal))
            .Select(r => r.Transform.Position)
            .Where(p => OnScreen(camera, p + new Vector3(0, 0.9f, 0)))
            .FirstOrDefault(p => walls.Any(w => WallFade.Blocks(w.ShapeToWorld, eye, p + new Vector3(0, 0.9f, 0))));
        // FirstOrDefault gives the zero vector when no tile qualifies, so that value means the
        // search failed.
        Assert.True(spot != default, $"eye {eye}, {walls.Length} walls, forward {camera.Transform.Forward}");
        using (sim.MakeCurrent()) GameManager.Instance.Player!.Transform.Position = spot;
        var chest = camera.WorldToScreenPoint(spot + new Vector3(0, 0.9f, 0));
        // Screen points count y from the bottom, picture rows from the top, hence the flip.
        int x = (int)chest.X, y = Height - (int)chest.Y;

        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "wall fade test");
        try
        {
            using var drawer = new SceneDrawer();
            var solid = PixelAt(drawer, render, null, x, y);
            var blocking = walls.Where(w => WallFade.Blocks(w.ShapeToWorld, eye, spot + new Vector3(0, 0.9f, 0))).ToArray();
            // Several walls may cross the same line of sight, so each of them is hidden for the
            // open picture and shown again before the fade is drawn.
            foreach (var wall in blocking) wall.Visible = false;
            var open = PixelAt(drawer, render, null, x, y);
            foreach (var wall in blocking) wall.Visible = true;
            // The wall eases out, and back in, over a fraction of a second of frames.
            var faded = DrawFor(drawer, render, spot, x, y);
            var again = DrawFor(drawer, render, null, x, y);

            // Seen through the faded wall, the player looks much as with no wall at all.
            Assert.True(Distance(open, solid) > 60, $"the wall does not hide the player: {solid} against {open} without it");
            Assert.True(Distance(faded, open) < Distance(faded, solid) / 2,
                $"with the wall faded {faded}; behind the solid wall {solid}; with no wall {open}");
            Assert.True(Distance(again, solid) < 12, $"solid {solid}, after the fade ended {again}");
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Raylib_cs.Color DrawFor(SceneDrawer drawer, RenderWorld render, Vector3? focus, int x, int y)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Raylib_cs.Color last;
        // Timed by the clock rather than by a count of frames, so slow and fast machines both give
        // the fade three times its length. At least one picture is drawn.
        do last = PixelAt(drawer, render, focus, x, y);
        while (clock.Elapsed.TotalSeconds < 3 * WallFade.FadeSeconds);
        return last;
    }

    /// <summary>
    /// Sums the channel differences, from 0 for equal colours to 765 for black against white; alpha
    /// is left out.
    /// </summary>
    private static int Distance(Raylib_cs.Color a, Raylib_cs.Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static bool OnScreen(Engine.Rendering.Camera camera, Vector3 point)
    {
        // A point behind the camera can still project into the window, so depth is checked too.
        var p = camera.WorldToScreenPoint(point);
        return p.Z > 0 && p.X > 40 && p.X < Width - 40 && p.Y > 40 && p.Y < Height - 40;
    }

    private static Raylib_cs.Color PixelAt(SceneDrawer drawer, RenderWorld render, Vector3? focus, int x, int y)
    {
        drawer.Focus = focus;
        return FirstLevelWorld.Picture(drawer, render)[y * Width + x];
    }
}
