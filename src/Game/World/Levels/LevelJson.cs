using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Gunwright.Game.World.Levels;

/// <summary>The pieces of the template format the level builder writes objects with.</summary>
internal static class LevelJson
{
    /// <summary>
    /// Every material a level is painted with. A level's template is made when it is first
    /// played, so these are checked against the content's materials at start instead; a
    /// renderer that names another is refused as it is written, so the list stays whole.
    /// </summary>
    public static readonly IReadOnlyList<string> Materials =
    [
        "floor", "floor_alt", "floor_mid", "floor_grout", "floor_decal", "wall", "wall_cap", "wall_trim",
        "wall_pillar", "wall_contact", "door", "door_frame", "lock", "banner", "banner_trim", "prop_crate",
        "prop_crate_band", "prop_barrel", "dark", "lamp_pool", "lamp_glow", "ground", "ground_mid", "ground_far",
        "ground_fog", "rock", "tuft", "tree",
    ];

    public static JsonObject Group(string name, JsonArray children) => new() { ["name"] = name, ["children"] = children };

    public static JsonObject Child(JsonObject parent, params JsonObject[] children)
    {
        parent["children"] = new JsonArray(children.Select(c => (JsonNode)c).ToArray());
        return parent;
    }

    public static JsonObject Obj(string name, Vector3 position, params JsonObject[] components)
    {
        var o = new JsonObject { ["name"] = name };
        if (position != Vector3.Zero) o["position"] = Vec(position);
        if (components.Length > 0) o["components"] = new JsonArray(components.Select(c => (JsonNode)c).ToArray());
        return o;
    }

    /// <summary>An object turned about the vertical by <paramref name="yaw"/> degrees (and tipped by <paramref name="tilt"/> about x).</summary>
    public static JsonObject Turned(JsonObject o, float yaw, float tilt = 0f)
    {
        if (yaw != 0f || tilt != 0f) o["rotation"] = Vec(new Vector3(tilt, yaw, 0f));
        return o;
    }

    public static JsonObject Renderer(string shape, Vector3 size, string material, bool shadows = true, Vector3 offset = default)
    {
        if (!Materials.Contains(material))
            throw new InvalidOperationException($"the level builder paints with {material}, which is not in its list of materials");
        var r = new JsonObject { ["type"] = "MeshRenderer", ["Shape"] = shape, ["Size"] = Vec(size), ["Material"] = material };
        if (offset != Vector3.Zero) r["Offset"] = Vec(offset);
        if (!shadows) r["CastShadows"] = false;
        return r;
    }

    public static JsonObject Box(Vector3 size) => new() { ["type"] = "BoxCollider", ["Size"] = Vec(size) };

    public static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    // Positions read back exactly as a designer would have typed them.
    private static JsonNode Round(float value) =>
        JsonValue.Create(double.Parse(value.ToString("0.####", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture))!;

    public static JsonArray Array(IEnumerable<JsonNode> items) => new(items.ToArray());

    /// <summary>The centre of a block of cells on the ground.</summary>
    public static Vector3 Middle(LevelFile level, int top, int left, int rows, int columns) =>
        (level.Centre(new Cell(top, left)) + level.Centre(new Cell(top + rows - 1, left + columns - 1))) * 0.5f;
}
