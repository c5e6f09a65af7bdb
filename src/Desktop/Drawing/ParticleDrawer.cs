using System.Numerics;
using Gunwright.Engine.Rendering;
using Raylib_cs;

namespace Gunwright.Desktop.Drawing;

/// <summary>
/// Particles as soft round quads that face the camera: smoke and dust blended over what is
/// behind them, then fire and sparks (additive systems) adding their light on top, so a
/// fireball glows on a light floor instead of greying it.
/// </summary>
internal sealed class ParticleDrawer(Texture2D disc)
{
    /// <summary>Draws every live particle; returns how many quads that was.</summary>
    public int Draw(RenderWorld world, Engine.Rendering.Camera camera)
    {
        int quads = 0;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        Rlgl.DisableDepthMask();
        quads += Pass(world, right, up, additive: false);
        Rlgl.SetBlendMode(BlendMode.Additive);
        quads += Pass(world, right, up, additive: true);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        return quads;
    }

    // A change of blend mode draws out the batch, and with it the texture it was set to, so each pass sets its own.
    private int Pass(RenderWorld world, Vector3 right, Vector3 up, bool additive)
    {
        int quads = 0;
        Rlgl.SetTexture(disc.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var system in world.ParticleSystems)
        {
            if (system.ParticleCount == 0 || system.Additive != additive) continue;
            quads += system.ParticleCount;
            var toWorld = system.SimulationToWorld;
            foreach (ref readonly var p in system.Particles)
            {
                var at = Vector3.Transform(p.Position, toWorld);
                var c = Convert.ToRaylib(p.Color);
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(at - r - u, 0, 1);
                Corner(at + r - u, 1, 1);
                Corner(at + r + u, 1, 0);
                Corner(at - r + u, 0, 0);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        return quads;
    }

    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
