/*
 * Checks the gun content that ships with the game against the catalogue held by GunManager, inside
 * a PlayerFixture world. One test goes from each gun template to the pickup that must exist under
 * a name built from its type. The other takes the configuration of each gun and compares its parts
 * and pictures index by index. Both pass template roots to TouchedByTrigger, which demands a
 * trigger collider there.
 */
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Tests.Actors;
using Gunwright.Game.World.Levels;

namespace Gunwright.Game.Tests.GunParts;

/// <summary>The shipped pickups and parts as levels and the player meet them.</summary>
public sealed class GunPartsContentTests : IDisposable
{
    private readonly PlayerFixture world = new();

    public void Dispose() => world.Dispose();

    private static void TouchedByTrigger(SceneObject root, string name)
    {
        // The collider is looked up on the root, and a solid one fails just as a missing one does.
        var volume = root.GetComponent<Collider>();
        Assert.True(volume != null && volume.IsTrigger, $"{name} has no trigger collider on its root");
    }

    [Fact]
    public void Every_gun_of_the_catalogue_has_its_own_pickup_under_the_name_a_level_looks_for()
    {
        var guns = GunManager.Instance.AllGunTemplates.Select(t => t.Root.GetComponent<Gun>()!.typeGun).ToList();
        // The comparison is ordered: the catalogue needs one template per type, in the numeric
        // order of TypeGun, with None left out.
        Assert.Equal(Enum.GetValues<TypeGun>().Where(t => t != TypeGun.None), guns);
        foreach (var gun in guns)
        {
            // The name ends in the enum name, so renaming a TypeGun member means renaming its
            // pickup template too.
            string name = LevelBuilder.PickupPrefix + gun;
            Assert.True(world.Library.HasTemplate(name), $"no {name}");
            var root = world.Library.Get(name).Root;
            Assert.Equal(gun, root.GetComponent<GunPickUp>()!.typeGun);
            TouchedByTrigger(root, name);
            // The model is the gun itself, switched off: it neither fires nor starts.
            Assert.All(root.GetComponentsInChildren<Gun>(includeInactive: true), g => Assert.False(g.Enabled));
        }
        var plain = world.Library.Get(LevelBuilder.PlainPickup).Root;
        Assert.NotNull(plain.GetComponent<GunPickUp>());
        TouchedByTrigger(plain, LevelBuilder.PlainPickup);
    }

    /// <summary>
    /// The second number is the count of parts shipped for the gun. Adding a part to the content
    /// means changing its row.
    /// </summary>
    [Theory]
    [InlineData(TypeGun.Ak, 3)]
    [InlineData(TypeGun.Shot, 3)]
    [InlineData(TypeGun.Pistol, 2)]
    [InlineData(TypeGun.Crossbow, 3)]
    [InlineData(TypeGun.Minigun, 4)]
    [InlineData(TypeGun.Cowboy, 2)]
    [InlineData(TypeGun.FlamThower, 3)]
    [InlineData(TypeGun.Sniper, 4)]
    [InlineData(TypeGun.Rpg, 3)]
    [InlineData(TypeGun.Uzi, 2)]
    [InlineData(TypeGun.Revolver, 2)]
    [InlineData(TypeGun.Grenade, 3)]
    public void Every_shipped_part_is_a_touchable_GunPart_with_both_pictures(TypeGun gun, int parts)
    {
        var config = world.Config(gun);
        // For FlamThower the stem is gun_flamthower, so its first part needs the pictures
        // gun_flamthower_piece0_on and gun_flamthower_piece0_off.
        string stem = "gun_" + gun.ToString().ToLowerInvariant();

        Assert.Equal(parts, config.GunParts.Length);
        Assert.Equal(stem + "_full", config.fullSpriteGun?.Name);
        Assert.Equal((256, 128), (config.fullSpriteGun!.Width, config.fullSpriteGun.Height));
        for (int i = 0; i < parts; i++)
        {
            var root = config.GunParts[i].Root;
            Assert.NotNull(root.GetComponent<GunPart>());
            TouchedByTrigger(root, config.GunParts[i].Name);
            Assert.Equal($"{stem}_piece{i}_on", config.spriteActivatedParts[i].Name);
            Assert.Equal($"{stem}_piece{i}_off", config.spriteNotActivatedParts[i].Name);
            Assert.All([config.spriteActivatedParts[i], config.spriteNotActivatedParts[i]], p => Assert.Equal((128, 128), (p.Width, p.Height)));
        }
        // With an alpha of zero the colour would not be seen on the panel at all.
        Assert.True(config.colorPart.A > 0 && config.colorFull.A > 0);
    }
}
