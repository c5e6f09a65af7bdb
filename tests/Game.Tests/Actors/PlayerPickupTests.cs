/*
 * Checks what touching pickups, parts and coins does to the player, and how its stats travel
 * between the template, the stats file, the upgrade record and the running game. Most cases build
 * a PlayerFixture through Spawned, change the world by Touch or by an upgrade call, then read the
 * player, the registry, the panel and the stored file. Stats are settled while the character
 * spawns, so stored text has to be handed to the fixture beforehand. When stats file and record
 * disagree, the upgrade levels in the record decide.
 */
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Storage;
using Gunwright.Engine.UI;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.Actors;

/// <summary>
/// What the character takes by touch (the shipped whole-gun pickups and gun parts), what it
/// starts with, and its stats: loaded from the stats file, saved back, raised by upgrades.
/// </summary>
public sealed class PlayerPickupTests
{
    /// <summary>
    /// The leading comma is part of the value: the text is spliced into a JSON list that already
    /// has an entry. PartsRing and the player fields in the cases below follow the same pattern.
    /// </summary>
    private const string Pickups = """
        , { "template": "pickup_Shot", "name": "PickShot", "position": [0, 0, 4] },
          { "template": "pickup_Ak", "name": "PickAk", "position": [-4, 0, 0] }
        """;

    // Three pieces in the parts ring (5 to 6 from the spawner at the origin), one per part of the rifle.
    private const string PartsRing = """
        , { "name": "Parts", "components": [ { "type": "GunPartsSpawner", "radiusSpawn": 5 } ] },
          { "name": "Piece0", "position": [5.5, 0, 0], "components": [ { "type": "LabyrinthPart" } ] },
          { "name": "Piece1", "position": [0, 0, 5.5], "components": [ { "type": "LabyrinthPart" } ] },
          { "name": "Piece2", "position": [-5.5, 0, 0], "components": [ { "type": "LabyrinthPart" } ] }
        """;

    /// <summary>
    /// Builds the world and spawns the character in one go. Cases that must add or check something
    /// before the spawn make the fixture themselves. The caller owns the result and disposes it.
    /// </summary>
    private static PlayerFixture Spawned(string level = "", string playerFields = "", string? storedStats = null, string? storedRecord = null)
    {
        var world = new PlayerFixture(level, playerFields, storedStats, storedRecord: storedRecord);
        world.Spawn();
        return world;
    }

    /// <summary>The object is moved onto the character; its trigger meets the character's in the next physics step.</summary>
    private static void Touch(PlayerFixture world, SceneObject thing)
    {
        thing.Transform.Position = world.Player.Transform.Position;
        world.Sim.RunFrames(2);
    }

    /// <summary>
    /// The sprite name shows whether a slot is filled, by its ending "_on" or "_off". An Image
    /// without a sprite gives null, while the slot itself must have a "Part" child with an Image.
    /// </summary>
    private static string? SlotPicture(PlayerFixture world, int slot) =>
        world.Panel.GunPartImageUIs[slot].SceneObject.Find("Part")!.GetComponent<Image>()!.Sprite?.Name;

    [Fact]
    public void The_first_gun_pickup_arms_the_character_clears_the_pickups_and_starts_the_fight()
    {
        using var world = Spawned(Pickups);
        var camera = world.Sim.Scene.CreateObject("Follow").AddComponent(new GameCamera { targetPosition = new Vector3(0, 14, -9) });
        var caption = world.Sim.Scene.CreateObject("ChooseWeapon");
        // Camera, caption and enemy are in place before the touch, because the pickup acts on
        // them: it hides the caption, sets the camera's offset and leaves the character an enemy
        // to aim at.
        world.Ui.chooseWeaponText = caption;
        var player = world.Player;
        var enemy = world.Enemy(new Vector3(3, 0, 0));
        Assert.True(world.Ui.Fog!.ActiveSelf);
        Assert.False(player.IsActiveGame);

        var pickUp = world.Level.Find("PickShot")!;
        Touch(world, pickUp);

        Assert.True(player.IsActiveGame);
        Assert.True(player.GetComponent<Animator>()!.GetBool(AnimationParameters.Shoot));
        Assert.True(player.SceneObject.Find("HealthBar/Visual")!.ActiveSelf);
        Assert.False(caption.ActiveSelf);
        // The untouched PickAk has to go as well, not just the pickup that was taken.
        Assert.Empty(world.Sim.Scene.FindAll<GunPickUp>());
        Assert.Equal(TypeGun.Shot, player.CurrentGun!.typeGun);
        Assert.Same(player.GunPosition!.Transform, player.CurrentGun.Transform.Parent);
        Assert.Equal(Vector3.Zero, player.CurrentGun.Transform.LocalPosition);
        Assert.Single(world.Named("GunEquippedFx", player.SceneObject));
        var flash = Assert.Single(world.Named("PickUpFx"));
        // The flash hangs under the level, while the equip effect found above hangs under the
        // character and moves with it.
        Assert.Same(world.Level.Transform, flash.Transform.Parent);
        Assert.False(world.Ui.Fog.ActiveSelf);
        Assert.Equal(camera.targetPosition, camera.currentOffset);
        world.Sim.RunFrames(3);
        Assert.Same(enemy.SceneObject, player.FightTarget);

        // Later pickups neither re-arm the character nor start anything again.
        var another = world.SpawnInLevel("pickup_Ak", new Vector3(-4, 0, 0));
        Touch(world, another);
        Assert.Equal(TypeGun.Shot, player.CurrentGun!.typeGun);
        // A refused pickup stays in the world; being touched does not use it up.
        Assert.True(another.Live());
        Assert.Single(world.Named("GunEquippedFx", player.SceneObject));
    }

    [Fact]
    public void Three_parts_counted_in_any_order_fill_their_slots_and_the_third_equips_the_assembled_gun()
    {
        using var world = Spawned(PartsRing);
        var player = world.Player;
        // A gun is already in hand, so the checks after two parts can show that collecting does
        // not replace it early.
        player.SpawnGun(TypeGun.Pistol);
        world.Registry.GunPartsSpawner!.SpawnParts(TypeGun.Ak);
        world.Sim.RunFrames(1);
        // Sorted by IndexPart so that parts[i] belongs to slot i, whatever order the scene lists
        // them in.
        var parts = world.Sim.Scene.FindAll<GunPart>().OrderBy(p => p.IndexPart).ToArray();
        Assert.Equal(3, parts.Length);

        // Part 2 is taken before part 0, which shows that a slot is filled by the part's index and
        // not by the running count. Slots 0 and 2 are then on and slot 1 is still off.
        Touch(world, parts[2].SceneObject);
        Touch(world, parts[0].SceneObject);
        Assert.Equal(2, player.countNumPart);
        Assert.Equal(TypeGun.Pistol, player.CurrentGun!.typeGun);
        Assert.True(world.Panel.SceneObject.ActiveSelf);
        Assert.Equal(["gun_ak_piece0_on", "gun_ak_piece1_off", "gun_ak_piece2_on"], Enumerable.Range(0, 3).Select(i => SlotPicture(world, i)));
        // Each part has its own pointer, and the one left belongs to the part not yet taken.
        Assert.Equal([parts[1].CurrentPointer!], world.Pointers.ListPointers);
        Assert.Equal(2, world.Named("PickUpFx").Count);

        Touch(world, parts[1].SceneObject);
        // The third part sets the count back to 0, so a further set would start from nothing.
        Assert.Equal(0, player.countNumPart);
        Assert.Equal(TypeGun.Ak, player.CurrentGun!.typeGun);
        Assert.False(world.Panel.SceneObject.ActiveSelf);
        // The last slot is filled even though the panel is hidden by the same touch.
        Assert.Equal("gun_ak_piece1_on", SlotPicture(world, 1));
        Assert.Empty(world.Pointers.ListPointers);
        Assert.Empty(world.Sim.Scene.FindAll<GunPart>());
    }

    [Theory]
    [InlineData("None", null)]
    [InlineData("Shot", TypeGun.Shot)]
    public void The_character_starts_with_its_authored_gun_and_its_effect_or_with_empty_hands(string authored, TypeGun? held)
    {
        // The space before the closing quotes is needed: without it the JSON quote would run into
        // the end of the raw string.
        using var world = Spawned(playerFields: $""", "startTypeGun": "{authored}" """);
        var player = world.Player;

        Assert.Equal(held, player.CurrentGun?.typeGun);
        Assert.Equal(held == null ? 0 : 1, world.Named("GunEquippedFx", player.SceneObject).Count);
        if (held != null) Assert.Same(player.GunPosition!.Transform, player.CurrentGun!.Transform.Parent);
    }

    [Fact]
    public void A_health_upgrade_raises_both_the_maximum_and_the_current_health_by_20_and_saves_the_maximum()
    {
        using var world = Spawned();
        var player = world.Player;
        // Damage first, to tell the two values apart: 100 less 60 leaves 40, and the upgrade lifts
        // this to 60 and the maximum from 100 to 120. The file gets 120, not the current 60.
        player.TakeDamage(60);
        player.UpgradeHealth();

        Assert.Equal(120f, player.HealthBar.GetMaxHealth());
        Assert.Equal(60f, player.HealthBar.GetCountHealth());
        Assert.Equal((5f, 120, 1), world.Stored());
    }

    [Fact]
    public void Two_speed_upgrades_add_up_in_single_precision_and_are_saved_as_they_are()
    {
        using var world = Spawned(playerFields: """, "startSpeedMove": 2""");
        var player = world.Player;
        player.UpgradeSpeed();
        player.UpgradeSpeed();

        // Added in two steps, as the upgrades do it, because a single 0.4 could round to a
        // different float. Both comparisons are exact, so the value must also come back from the
        // file without rounding.
        float expected = 2f + 0.2f + 0.2f;
        Assert.Equal(expected, player.CurrentSpeedMove);
        Assert.Equal((expected, 100, 1), world.Stored());
    }

    [Fact]
    public void An_income_upgrade_makes_each_coin_picked_up_credit_two()
    {
        using var world = Spawned();
        world.Player.UpgradeIncome();
        Assert.Equal(2, world.Registry.countAddCoins);
        Assert.Equal((5f, 100, 2), world.Stored());

        int before = world.Data.Money;
        // The coin appears on the character itself, so the frames below are enough for it to be
        // picked up. Its credit comes from countAddCoins, which the upgrade raised from 1 to 2.
        world.SpawnInLevel("test_coin", world.Player.Transform.Position);
        world.Sim.RunFrames(2);
        Assert.Equal(before + 2, world.Data.Money);
    }

    public static TheoryData<string, string> Upgrades => new()
    {
        { nameof(Player.UpgradeSpeed), "SpeedUpgradeFx" },
        { nameof(Player.UpgradeHealth), "HealthUpgradeFx" },
        { nameof(Player.UpgradeIncome), "IncomeUpgradeFx" },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Each_upgrade_leaves_its_effect_where_the_character_stood(string upgrade, string effect)
    {
        using var world = Spawned();
        var player = world.Player;
        // Moved to a point of its own, so that an effect left at a fixed place would not pass by
        // chance.
        player.Transform.Position = new Vector3(1, 0, 2);
        // Called by name through reflection, with no arguments; nameof in the data keeps the names
        // tied to the real methods.
        typeof(Player).GetMethod(upgrade)!.Invoke(player, null);

        var made = Assert.Single(world.Named(effect));
        Assert.Same(world.Level.Transform, made.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 2), made.Transform.Position);
        // An effect parented to the character would be carried along, so none may be found under
        // it.
        Assert.Empty(world.Named(effect, player.SceneObject));
    }

    [Fact]
    public void A_first_run_writes_the_start_values_to_the_stats_file_and_follows_the_character_with_the_camera()
    {
        // Not made through Spawned, since the camera has to exist and the missing file has to be
        // checked before the character spawns.
        using var world = new PlayerFixture();
        world.Sim.Scene.CreateObject("Follow").AddComponent<GameCamera>();
        Assert.False(File.Exists(world.StatsPath));
        world.Spawn();

        Assert.Equal((5f, 100, 1), world.Stored());
        Assert.Same(world.Player.SceneObject, GameCamera.Instance.TargetMove);
        // Checks the layout of the text too: an indent of four spaces and a whole speed written
        // without decimals.
        Assert.Contains("\n    \"Speed\": 5,", File.ReadAllText(world.StatsPath));
    }

    /// <summary>The authored character: speed 5, health 100, one coin per coin.</summary>
    private static readonly PlayerComponent AuthoredStart = new() { Speed = 5f, Health = 100, Income = PlayerStats.StartIncome };

    [Fact]
    public void Stored_stats_that_match_the_records_upgrades_replace_the_start_values_and_are_written_back_unchanged()
    {
        // The levels are given as speed, health, income, matching the record below. Two speed
        // steps of 0.2 make 5.4, one health step of 20 makes 120, and two income steps make 3.
        var bought = PlayerStats.Expected(AuthoredStart, 2, 1, 2);
        using var world = Spawned(storedStats: StatsText(bought), storedRecord: """{"speedLvl":2,"healthLvl":1,"incomeLvl":2}""");
        var player = world.Player;

        Assert.Equal(5.4f, player.CurrentSpeedMove, 4);
        Assert.Equal(120f, player.HealthBar.GetMaxHealth());
        Assert.Equal(120f, player.HealthBar.GetCountHealth());
        Assert.Equal(3, world.Registry.countAddCoins);
        Assert.Equal((bought.Speed, 120, 3), world.Stored());
        // Stats that match the record are accepted silently; a warning here would mean that a
        // sound file was taken for a wrong one.
        Assert.DoesNotContain(world.LogLines.Lines, l => l.Level == LogLevel.Warning);
    }

    // A purchase saves the record (level and coins) and then the stats: a crash between the
    // two, a lost stats file or a hand-edited one all come back to what was paid for.
    [Theory]
    [InlineData("""{"_PlayerComponent":{"Speed":5,"Health":100,"Income":1}}""", "Speed")] // the stats save after a purchase never came
    [InlineData("""{"_PlayerComponent":{"Speed":1e30,"Health":100,"Income":1}}""", "Speed")] // a speed no frame finishes with
    [InlineData("""{"_PlayerComponent":{"Speed":5.4,"Health":0,"Income":3}}""", "Health")]
    [InlineData("""{"_PlayerComponent":{"Speed":5.4,"Health":120,"Income":2147483647}}""", "Income")] // money would wrap at the first coin
    [InlineData(null, null)] // the stats file is gone
    public void Stats_that_disagree_with_the_records_upgrades_become_what_the_upgrades_give(string? stored, string? field)
    {
        // Worked out from the record's levels alone, so each row must end at the same 5.4, 120 and
        // 3, whatever its stored text says.
        var bought = PlayerStats.Expected(AuthoredStart, 2, 1, 2);
        using var world = Spawned(storedStats: stored, storedRecord: """{"speedLvl":2,"healthLvl":1,"incomeLvl":2}""");

        Assert.Equal((bought.Speed, 120f, 3), (world.Player.CurrentSpeedMove, world.Player.HealthBar.GetMaxHealth(), world.Registry.countAddCoins));
        // The corrected values are also written back, so the file agrees with the record again
        // after the spawn.
        Assert.Equal((bought.Speed, 120, 3), world.Stored());
        // The warning must name the field given in the row. In the first row all three values
        // differ, yet only Speed is looked for; in the third only Health is off. With no file
        // there is no field to name, and the log is not checked.
        if (field != null)
            Assert.Contains(world.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("PLAYER_COMPONENT.json: " + field, StringComparison.Ordinal));
    }

    /// <summary>
    /// Wraps the stats in the same _PlayerComponent envelope that the literal rows above spell out
    /// by hand.
    /// </summary>
    private static string StatsText(PlayerComponent stats) =>
        RecordJson.ToText(new JsonSave { _PlayerComponent = stats }, indented: true);

    [Fact]
    public void A_part_met_with_no_configuration_laid_out_goes_without_completing_anything()
    {
        using var world = Spawned(PartsRing);
        // SpawnParts is never called here, so the part comes into a level where no set of parts is
        // expected. It is still counted and shows its flash, but one part completes nothing and
        // the hands stay empty.
        var part = world.SpawnInLevel("gunpart_ak_0", new Vector3(0, 1, 8));
        Touch(world, part);

        Assert.False(part.Live());
        Assert.Null(world.Player.CurrentGun);
        Assert.Equal(1, world.Player.countNumPart);
        Assert.Single(world.Named("PickUpFx"));
    }
}
