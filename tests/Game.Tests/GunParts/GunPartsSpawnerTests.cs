/*
 * Runs GunPartsSpawner in a whole world, from SpawnParts, which creates parts and sets up their
 * pointers and panel slots, to DestroyLastGunParts, which takes leftovers away. Each test first
 * builds its world with World, giving the labyrinth pieces and a random seed, and then reads the
 * outcome through Parts, Slot and SlotPicture. Tests that need an unusual gun insert a
 * configuration at the front of the catalogue, where it wins over the shipped one of the same
 * type. The refusal tests then check that parts, pointers and panel are as they were before the
 * call.
 */
using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Tests.Actors;

namespace Gunwright.Game.Tests.GunParts;

/// <summary>
/// The parts spawner of the arena at the origin (ring 5 to 6) over the shipped catalogue:
/// the rifle's three parts, the HUD's parts panel of six slots and a pointer layer.
/// </summary>
public sealed class GunPartsSpawnerTests
{
    /// <summary>
    /// The distances are 5.5, 5.5 and about 5.52, all between 5 and 6. The last piece reaches the
    /// ring only on the diagonal: neither of its coordinates gets to 5 alone.
    /// </summary>
    private static readonly Vector3[] Inside = [new(0, 0, -5.5f), new(-5.5f, 0, 0), new(3.9f, 0, 3.9f)];

    // On the ring's edges, height included in the distance, or just off them: never chosen.
    private static readonly Vector3[] Edges = [new(5, 0, 0), new(0, 0, 6), new(3, 4, 0), new(0, 0, 4.99f), new(6.01f, 0, 0)];

    private static PlayerFixture World(IEnumerable<Vector3> pieces, int seed = 1)
    {
        // The text starts with a comma, and so does each piece added to it, because it continues a
        // list of scene objects.
        var level = ", { \"name\": \"Parts\", \"components\": [ { \"type\": \"GunPartsSpawner\", \"radiusSpawn\": 5 } ] }";
        int n = 0;
        // Invariant culture keeps the decimal point: with a decimal comma, 3.9 would turn into two
        // list elements. The doubled braces come out of string.Format as single ones.
        foreach (var p in pieces)
            level += string.Format(CultureInfo.InvariantCulture,
                ", {{ \"name\": \"Piece{0}\", \"position\": [{1}, {2}, {3}], \"components\": [ {{ \"type\": \"LabyrinthPart\" }} ] }}",
                n++, p.X, p.Y, p.Z);
        var world = new PlayerFixture(level, seed: seed);
        world.Spawn();
        return world;
    }

    private static GunPartsSpawner Spawner(PlayerFixture world) => world.Registry.GunPartsSpawner!;

    /// <summary>
    /// Parts marked for destruction can still be found in the scene, so they are filtered out here.
    /// Sorting by IndexPart makes parts[i] the part with the i-th lowest index, whatever order the
    /// scene returns.
    /// </summary>
    private static GunPart[] Parts(PlayerFixture world) =>
        world.Sim.Scene.FindAll<GunPart>().Where(p => !p.SceneObject.IsDestroyPending).OrderBy(p => p.IndexPart).ToArray();

    private static SceneObject Slot(PlayerFixture world, int i) => world.Panel.GunPartImageUIs[i].SceneObject;

    /// <summary>
    /// The part's picture is on the child named Part; the Image on the slot itself is the
    /// background that takes the colour. The result is null while no sprite is set.
    /// </summary>
    private static string? SlotPicture(PlayerFixture world, int i) => Slot(world, i).Find("Part")!.GetComponent<Image>()!.Sprite?.Name;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Parts_go_one_unit_above_distinct_pieces_strictly_inside_the_ring(int seed)
    {
        // The five unsuitable pieces come first, so a spawner that simply took the first three
        // would fail.
        using var world = World(Edges.Concat(Inside), seed);
        Spawner(world).SpawnParts(TypeGun.Ak);
        var parts = Parts(world);

        Assert.Equal([0, 1, 2], parts.Select(p => p.IndexPart));
        Assert.Equal(["AkReceiver", "AkMagazine", "AkStock"], parts.Select(p => p.SceneObject.Name));
        // Taking the one unit of height off gives back the piece positions. Sets are compared
        // because the order is random, and three equal members also prove that no piece was used
        // twice.
        var places = parts.Select(p => p.Transform.Position - new Vector3(0, 1, 0)).ToHashSet();
        Assert.Equal(Inside.ToHashSet(), places);   // as many pieces as parts: every piece gets one
        Assert.All(parts, p => Assert.Same(world.Level.Transform, p.Transform.Parent));
        Assert.All(parts, p => Assert.Equal(Quaternion.Identity, p.Transform.Rotation));
    }

    [Fact]
    public void The_places_are_drawn_at_random()
    {
        var orders = new HashSet<string>();
        // Three parts on three pieces allow six layouts, so eight seeds must repeat some. Two
        // different layouts are enough to pass, and fixed seeds keep the result repeatable.
        for (int seed = 1; seed <= 8; seed++)
        {
            using var world = World(Inside, seed);
            Spawner(world).SpawnParts(TypeGun.Ak);
            // Positions are joined in part order, so the same three places dealt out differently
            // count as another layout.
            orders.Add(string.Join(" ", Parts(world).Select(p => p.Transform.Position)));
        }
        Assert.True(orders.Count > 1, "eight seeds laid the parts out the same way");
    }

    [Fact]
    public void Each_part_gets_a_pointer_and_a_slot_the_other_slots_hide_and_the_panel_shows()
    {
        using var world = World(Inside);
        // This turns on slots 1, 3 and 5. SpawnParts then has to turn 0 and 2 on and 3 and 5 off,
        // so it cannot pass by leaving slots alone.
        for (int i = 0; i < 6; i++) Slot(world, i).SetActive(i % 2 == 1);   // whatever was shown before
        Spawner(world).SpawnParts(TypeGun.Ak);
        var parts = Parts(world);
        var config = world.Config(TypeGun.Ak);

        Assert.Same(config, Spawner(world).CurrentGunPartsConfig);
        // The pointer list must hold one pointer per part, in the order of the part indexes, with
        // nothing else in it.
        Assert.Equal(parts.Select(p => p.CurrentPointer!), world.Pointers.ListPointers);
        Assert.All(parts, p => Assert.True(p.CurrentPointer!.IsActive));
        Assert.All(parts, p => Assert.Same(p.SceneObject, p.CurrentPointer!.TargetPosition));
        Assert.Equal([true, true, true, false, false, false], Enumerable.Range(0, 6).Select(i => Slot(world, i).ActiveSelf));
        // Nothing has been collected yet, so the slots start with the pictures for parts that are
        // not activated.
        Assert.Equal(["gun_ak_piece0_off", "gun_ak_piece1_off", "gun_ak_piece2_off"], Enumerable.Range(0, 3).Select(i => SlotPicture(world, i)));
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(config.colorPart, Slot(world, i).GetComponent<Image>()!.Color);
            Assert.Equal(config.colorPartOutline, Slot(world, i).GetComponent<Outline>()!.EffectColor);
        }
        Assert.True(world.Panel.SceneObject.ActiveSelf);
        Assert.Equal("gun_ak_full", world.Panel.FullCollectImage!.Sprite?.Name);
        // The colour of the whole gun goes to the Image on Full, while its picture goes to
        // FullCollectImage.
        Assert.Equal(config.colorFull, world.Panel.SceneObject.Find("Full")!.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void A_ring_short_of_pieces_gets_as_many_parts_as_it_has_pieces_and_says_so()
    {
        // Two of the seven pieces lie inside the ring, one fewer than the rifle has parts.
        using var world = World(Inside.Take(2).Concat(Edges));
        Spawner(world).SpawnParts(TypeGun.Ak);

        Assert.Equal([0, 1], Parts(world).Select(p => p.IndexPart));
        Assert.Equal(2, world.Pointers.ListPointers.Count);
        // The slots follow the three parts of the configuration and not the two that found a
        // place.
        Assert.Equal(3, Enumerable.Range(0, 6).Count(i => Slot(world, i).ActiveSelf));
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("holds 2 labyrinth pieces for the 3 parts of Ak"));
    }

    [Fact]
    public void None_changes_nothing()
    {
        using var world = World(Inside);
        // A gun is laid out first, so that there are parts, pointers and slots that the call with
        // None could disturb.
        Spawner(world).SpawnParts(TypeGun.Ak);
        var config = Spawner(world).CurrentGunPartsConfig;
        var before = Parts(world);
        // ToArray records the flags now. A lazy query would be evaluated after the second call and
        // would compare the slots with themselves.
        var slots = Enumerable.Range(0, 6).Select(i => Slot(world, i).ActiveSelf).ToArray();

        Spawner(world).SpawnParts(TypeGun.None);
        Assert.Equal(before, Parts(world));
        Assert.Equal(3, world.Pointers.ListPointers.Count);
        Assert.Same(config, Spawner(world).CurrentGunPartsConfig);
        Assert.Equal(slots, Enumerable.Range(0, 6).Select(i => Slot(world, i).ActiveSelf));
        Assert.True(world.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_gun_without_a_configuration_lays_out_nothing_and_is_logged()
    {
        using var world = World(Inside);
        GunManager.Instance.GunPartsConfigs.RemoveAll(c => c.typeGunParts == TypeGun.Crossbow);
        Spawner(world).SpawnParts(TypeGun.Crossbow);

        Assert.Empty(Parts(world));
        Assert.Empty(world.Pointers.ListPointers);
        // Nothing was laid out before, so the current configuration is still null after the failed
        // lookup.
        Assert.Null(Spawner(world).CurrentGunPartsConfig);
        Assert.False(world.Panel.SceneObject.ActiveSelf);
        Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no parts configuration of Crossbow"));
    }

    [Fact]
    public void A_gun_of_no_parts_shows_the_whole_gun_and_no_slots()
    {
        using var world = World(Inside);
        var sprite = new Sprite("whole", "sprites/whole.png", 64, 32);
        // The lookup takes the first entry of a type, so index 0 hides the shipped Minigun.
        // GunParts is not set, which gives a gun of zero parts.
        GunManager.Instance.GunPartsConfigs.Insert(0, new GunPartsConfig { typeGunParts = TypeGun.Minigun, fullSpriteGun = sprite, colorFull = Color.White });
        Spawner(world).SpawnParts(TypeGun.Minigun);

        Assert.Empty(Parts(world));
        Assert.All(Enumerable.Range(0, 6), i => Assert.False(Slot(world, i).ActiveSelf));
        Assert.Same(sprite, world.Panel.FullCollectImage!.Sprite);
        Assert.True(world.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_part_template_without_a_GunPart_is_refused_before_anything_is_laid_out()
    {
        using var world = World(Inside);
        world.Library.AddTemplate("test_bare_part", """{ "name": "Bare" }""");
        var good = world.Config(TypeGun.Ak);
        // Part 0 is sound and part 1 is bare. If templates were checked one at a time while parts
        // were created, part 0 would already be in the scene when the error came.
        GunManager.Instance.GunPartsConfigs.Insert(0, new GunPartsConfig
        {
            typeGunParts = TypeGun.Ak,
            GunParts = [good.GunParts[0], world.Library.Get("test_bare_part")],
            spriteActivatedParts = good.spriteActivatedParts,
            spriteNotActivatedParts = good.spriteNotActivatedParts,
        });

        var error = Assert.Throws<InvalidOperationException>(() => Spawner(world).SpawnParts(TypeGun.Ak));
        // The message counts parts from zero, so the second template is part 1.
        Assert.Contains("part 1", error.Message);
        Assert.Contains("test_bare_part", error.Message);
        Assert.Empty(Parts(world));
        Assert.Empty(world.Pointers.ListPointers);
        Assert.False(world.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_gun_of_more_parts_than_the_panel_has_slots_is_refused_before_anything_changes()
    {
        using var world = World(Inside);
        // The pistol's two parts and its full picture are the state that must survive the refused
        // call.
        Spawner(world).SpawnParts(TypeGun.Pistol);
        var pistol = Spawner(world).CurrentGunPartsConfig;
        var ak = world.Config(TypeGun.Ak);
        // Seven is one more than the panel has slots. Both picture lists are seven long as well,
        // so the number of slots is the only thing left to object to.
        GunManager.Instance.GunPartsConfigs.Insert(0, new GunPartsConfig
        {
            typeGunParts = TypeGun.Uzi,
            GunParts = [.. Enumerable.Repeat(ak.GunParts[0], 7)],
            spriteActivatedParts = [.. Enumerable.Repeat(ak.spriteActivatedParts[0], 7)],
            spriteNotActivatedParts = [.. Enumerable.Repeat(ak.spriteNotActivatedParts[0], 7)],
        });

        var error = Assert.Throws<InvalidOperationException>(() => Spawner(world).SpawnParts(TypeGun.Uzi));
        Assert.Contains("6 slots, too few for the 7 parts of Uzi", error.Message);
        Assert.Equal(2, Parts(world).Length);
        Assert.Equal(2, world.Pointers.ListPointers.Count);
        Assert.Same(pistol, Spawner(world).CurrentGunPartsConfig);
        Assert.Equal("gun_pistol_full", world.Panel.FullCollectImage!.Sprite?.Name);
    }

    [Fact]
    public void Clearing_removes_the_leftover_parts_with_their_pointers_and_restarts_the_count()
    {
        using var world = World(Inside);
        Spawner(world).SpawnParts(TypeGun.Ak);
        // The count is set by hand because no part is collected here; it has to differ from zero
        // for the restart to show.
        world.Player.countNumPart = 2;
        var parts = Parts(world);
        // A part whose pointer is gone already: its removal leaves the pointer list alone.
        var unlinked = parts[1].CurrentPointer!;
        parts[1].CurrentPointer = null;
        // The pointers are kept in variables before clearing, because the parts that lead to them
        // are gone afterwards.
        var linked = new[] { parts[0].CurrentPointer!, parts[2].CurrentPointer! };

        Spawner(world).DestroyLastGunParts();
        // Removal is deferred, so a frame is run before the pointers are checked for being gone.
        world.Sim.RunFrames(1);

        Assert.Equal(0, world.Player.countNumPart);
        Assert.Empty(Parts(world));
        // A pointer is removed through the CurrentPointer of its part. The one whose link was cut
        // therefore stays in the list, although its part is destroyed.
        Assert.Equal([unlinked], world.Pointers.ListPointers);
        Assert.All(linked, p => Assert.False(p.Live()));
        Assert.All(linked, p => Assert.False(p.IsActive));
        Assert.True(world.Panel.SceneObject.ActiveSelf);   // the panel is left for the next wave
        Assert.Same(world.Config(TypeGun.Ak), Spawner(world).CurrentGunPartsConfig);
    }

    [Fact]
    public void Clearing_with_no_parts_left_only_restarts_the_count()
    {
        using var world = World(Inside);
        // SpawnParts is not called in this test, so clearing must also work before a gun has been
        // laid out.
        world.Player.countNumPart = 1;
        Spawner(world).DestroyLastGunParts();

        Assert.Equal(0, world.Player.countNumPart);
        Assert.Empty(world.Pointers.ListPointers);
    }
}
