using System.Numerics;
using System.Text.Json.Nodes;
using static Gunwright.Game.World.Levels.LevelJson;

namespace Gunwright.Game.World.Levels;

/// <summary>
/// The props that stand on the floor, each a few simple shapes over one solid box that
/// walkers, bullets, the line of fire and the walkable surface all meet. Every box fits
/// well inside its cell, so a prop closes its own cell and no more.
/// </summary>
internal static class LevelPropShapes
{
    public static JsonObject Build(LevelFile level)
    {
        var children = new JsonArray();
        int n = 0;
        foreach (var (cell, kind) in level.FloorProps.OrderBy(p => (p.Key.Row, p.Key.Column)))
        {
            string name = $"{kind}{++n}";
            var at = level.Centre(cell);
            float turn = (CellHash.Unit(level.Name, cell, 20) - 0.5f) * 24f;
            children.Add(kind switch
            {
                PropKind.Crate => Crate(name, at, turn, stacked: CellHash.Of(level.Name, cell, 21) % 2 == 0),
                PropKind.Barrel => Barrel(name, at),
                _ => Lamp(name, at),
            });
        }
        return Group("Props", children);
    }

    // The box is turned a little for the eye; the solid box stays square to the grid and covers it.
    private static JsonObject Crate(string name, Vector3 at, float turn, bool stacked)
    {
        const float side = 1.1f;
        var body = Turned(Obj("Body", new Vector3(0f, side * 0.5f, 0f), Renderer("Box", new Vector3(side, side, side), "prop_crate")), turn);
        Child(body,
            Obj("BandLow", new Vector3(0f, -0.38f, 0f), Renderer("Box", new Vector3(side + 0.04f, 0.12f, side + 0.04f), "prop_crate_band")),
            Obj("BandHigh", new Vector3(0f, 0.38f, 0f), Renderer("Box", new Vector3(side + 0.04f, 0.12f, side + 0.04f), "prop_crate_band")));
        var crate = Child(Obj(name, at, Offset(Box(new Vector3(1.36f, 1.2f, 1.36f)), 0.6f)), body);
        if (stacked)
            ((JsonArray)crate["children"]!).Add(Turned(Obj("Top", new Vector3(0.08f, side + 0.32f, -0.05f),
                Renderer("Box", new Vector3(0.64f, 0.64f, 0.64f), "prop_crate")), turn * -1.6f));
        return crate;
    }

    private static JsonObject Barrel(string name, Vector3 at) =>
        Child(Obj(name, at, Offset(Box(new Vector3(0.92f, 1.1f, 0.92f)), 0.55f)),
            Obj("Body", new Vector3(0f, 0.53f, 0f), Renderer("Cylinder", new Vector3(0.88f, 1.06f, 0.88f), "prop_barrel")),
            Obj("HoopLow", new Vector3(0f, 0.22f, 0f), Renderer("Cylinder", new Vector3(0.92f, 0.08f, 0.92f), "dark")),
            Obj("HoopHigh", new Vector3(0f, 0.86f, 0f), Renderer("Cylinder", new Vector3(0.92f, 0.08f, 0.92f), "dark")));

    /// <summary>A post with a glowing lamp on top and the pool of light it throws on the floor.</summary>
    private static JsonObject Lamp(string name, Vector3 at) =>
        Child(Obj(name, at, Offset(Box(new Vector3(0.56f, 1.8f, 0.56f)), 0.9f)),
            Obj("Pool", new Vector3(0f, 0.02f, 0f), Renderer("Cylinder", new Vector3(1.9f, 0.01f, 1.9f), "lamp_pool", shadows: false)),
            Obj("Foot", new Vector3(0f, 0.08f, 0f), Renderer("Cylinder", new Vector3(0.52f, 0.16f, 0.52f), "wall_trim")),
            Obj("Post", new Vector3(0f, 0.85f, 0f), Renderer("Cylinder", new Vector3(0.16f, 1.5f, 0.16f), "wall_trim")),
            Obj("Light", new Vector3(0f, 1.72f, 0f), Renderer("Sphere", new Vector3(0.46f, 0.5f, 0.46f), "lamp_glow", shadows: false)));

    private static JsonObject Offset(JsonObject collider, float y)
    {
        collider["Center"] = Vec(new Vector3(0f, y, 0f));
        return collider;
    }
}
