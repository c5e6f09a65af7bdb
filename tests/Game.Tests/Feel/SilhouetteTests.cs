using Gunwright.Engine.Content;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Feel;

/// <summary>
/// The things a player must tell apart in a fight read apart by shape, not only by colour:
/// each enemy kind has a body of its own, and a whole gun and a gun part stand on plates and
/// under badges of different shapes.
/// </summary>
public sealed class SilhouetteTests
{
    private static readonly string Content = GameWorld.FindContentFolder();
    private static readonly ContentLibrary Library = GameWorld.Library(Content);

    private static IEnumerable<string> Folder(string folder) =>
        Directory.GetFiles(Path.Combine(Content, "templates", folder), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;

    private static SceneObject Root(string name) => Library.Get(name).Root;

    /// <summary>The shapes of the renderers below the object, with their sizes rounded: what the eye sees, colour aside.</summary>
    private static string Outline(SceneObject obj) => string.Join(" ",
        obj.GetComponentsInChildren<Renderer>(includeInactive: true)
            .Select(r => $"{r.Shape}({r.Size.X:0.0},{r.Size.Y:0.0},{r.Size.Z:0.0})")
            .Order(StringComparer.Ordinal));

    [Fact]
    public void Every_enemy_kind_has_a_body_of_its_own_shape()
    {
        var kinds = Folder("enemies").Where(n => Root(n).GetComponentsInChildren<Renderer>(true).Count > 0).ToArray();
        Assert.True(kinds.Length >= 4, $"only {kinds.Length} enemy kinds");
        var outlines = kinds.ToDictionary(k => k, k => Outline(Root(k)));
        foreach (var group in outlines.GroupBy(p => p.Value))
            Assert.True(group.Count() == 1, $"{string.Join(" and ", group.Select(p => p.Key))} differ only by colour");
    }

    public static TheoryData<string> Pickups() => new(Folder("pickups"));

    public static TheoryData<string> Parts() => new(Folder("gunparts"));

    [Theory]
    [MemberData(nameof(Pickups))]
    public void A_whole_gun_stands_on_a_square_plate_under_a_downward_cone(string name)
    {
        var root = Root(name);
        Assert.Equal(MeshShape.Box, Shape(root, "Halo"));
        Assert.Equal(MeshShape.Cone, Shape(root, "Badge"));
        // Its tip is at the top of its box: turned over, it points down at the gun.
        Assert.True(root.Find("Badge")!.Transform.Up.Y < -0.99f, "the cone should point down");
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_gun_part_lies_on_a_round_disc_under_a_small_cube(string name)
    {
        var root = Root(name);
        Assert.Equal(MeshShape.Cylinder, Shape(root, "Halo"));
        Assert.Equal(MeshShape.Box, Shape(root, "Badge"));
    }

    private static MeshShape Shape(SceneObject root, string child) =>
        (root.Find(child) ?? throw new Xunit.Sdk.XunitException($"{root.Name} has no {child}")).GetComponent<Renderer>()!.Shape;
}
