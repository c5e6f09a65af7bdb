/*
 * Checks how a gun type leads to its parts configuration, both in catalogues built in code and in
 * one bound from scene text. The in-code tests make a GunManager through Catalogue and Config,
 * then compare what GetGunPartsConfig returns by reference. The scene tests fill a content library
 * with GunContent, load JSON into the simulation, and read either the bound objects or the load
 * error. The last test pins the number behind each TypeGun name.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Tests.Actors;

namespace Gunwright.Game.Tests.GunParts;

public sealed class GunManagerTests
{
    /// <summary>
    /// xUnit constructs the class anew for each case, so the "Guns" object of one case is never in
    /// the scene of another.
    /// </summary>
    private readonly Simulation sim = Frames.NewSimulation();

    /// <summary>
    /// The order of the arguments is the order of the list, which decides between two entries of
    /// one type. No arguments give an empty list, not null.
    /// </summary>
    private GunManager Catalogue(params GunPartsConfig[] configs) =>
        sim.Scene.CreateObject("Guns").AddComponent(new GunManager { GunPartsConfigs = [.. configs] });

    /// <summary>
    /// Only the type is set. The parts list keeps its initial value, which
    /// A_configuration_without_parts_is_returned_like_any_other needs to be empty and not null.
    /// </summary>
    private static GunPartsConfig Config(TypeGun type) => new() { typeGunParts = type };

    /// <summary>
    /// The index is the position of the expected entry in configs, and -1 stands for no entry.
    /// Asking for Ak must give configs[0]; configs[2] is also Ak, but it is a different object, so
    /// returning it would fail the reference check.
    /// </summary>
    [Theory]
    [InlineData(TypeGun.Ak, 0)]
    [InlineData(TypeGun.Shot, 1)]
    [InlineData(TypeGun.Rpg, -1)]
    [InlineData(TypeGun.None, -1)]
    [InlineData(TypeGun.Grenade, -1)]
    public void The_first_configuration_of_the_type_is_found_and_later_twins_are_never_used(TypeGun asked, int index)
    {
        GunPartsConfig[] configs = [Config(TypeGun.Ak), Config(TypeGun.Shot), Config(TypeGun.Ak), Config(TypeGun.Uzi)];
        var guns = Catalogue(configs);
        Assert.Same(index < 0 ? null : configs[index], guns.GetGunPartsConfig(asked));
    }

    [Fact]
    public void An_empty_catalogue_has_no_configuration_for_any_type()
    {
        var guns = Catalogue();
        // GetValues includes None, so None gets no special answer from an empty list either.
        Assert.All(Enum.GetValues<TypeGun>(), type => Assert.Null(guns.GetGunPartsConfig(type)));
    }

    [Fact]
    public void None_is_found_only_when_a_configuration_is_authored_for_it()
    {
        var none = Config(TypeGun.None);
        var guns = Catalogue(Config(TypeGun.Pistol), none);
        Assert.Same(none, guns.GetGunPartsConfig(TypeGun.None));
        // The entry for None is no fallback: a type that is not in the list still gives null.
        Assert.Null(guns.GetGunPartsConfig(TypeGun.Revolver));
    }

    [Fact]
    public void A_configuration_without_parts_is_returned_like_any_other()
    {
        var empty = Config(TypeGun.Crossbow);
        var guns = Catalogue(Config(TypeGun.Ak), empty);
        Assert.Same(empty, guns.GetGunPartsConfig(TypeGun.Crossbow));
        Assert.Empty(guns.GetGunPartsConfig(TypeGun.Crossbow)!.GunParts);
    }

    private static ContentLibrary GunContent()
    {
        // The names given here must match those in the scene texts of this class, since the loader
        // resolves pictures and templates by name.
        var library = ContentSnippets.Library(
            ContentSnippets.Picture("rpg_full"),
            ContentSnippets.Picture("rpg_0_on"), ContentSnippets.Picture("rpg_1_on"),
            ContentSnippets.Picture("rpg_0_off"), ContentSnippets.Picture("rpg_1_off"));
        // A template with nothing but a name is enough, because these tests only check which
        // template is referred to. In the $$ string a single brace is literal and the doubled ones
        // insert the name.
        foreach (var name in new[] { "gun_ak", "gun_rpg", "rpg_part_0", "rpg_part_1" })
            library.AddTemplate(name, $$"""{ "name": "{{name}}" }""");
        return library;
    }

    [Fact]
    public void A_catalogue_and_pickups_written_in_a_scene_bind_by_name()
    {
        var library = GunContent();
        // The library has to be filled before this call, as the names in the text are looked up in
        // it. The text also has trailing commas, so the test depends on the loader accepting them.
        library.LoadSceneText(sim, """
            {
              "objects": [
                { "name": "Guns", "components": [ {
                  "type": "GunManager",
                  "AllGunTemplates": ["gun_ak", "gun_rpg"],
                  "GunPartsConfigs": [
                    {
                      "typeGunParts": "Rpg",
                      "GunParts": ["rpg_part_0", "rpg_part_1"],
                      "fullSpriteGun": "rpg_full",
                      "spriteActivatedParts": ["rpg_0_on", "rpg_1_on"],
                      "spriteNotActivatedParts": ["rpg_0_off", "rpg_1_off"],
                      "colorFull": "#FFC000",
                      "colorPart": [0.2, 0.2, 0.2, 0.8],
                      "colorFullOutline": "#000000",
                      "colorPartOutline": "#FFFFFF80",
                    },
                  ],
                } ] },
                { "name": "Pickup", "components": [ { "type": "GunPickUp", "typeGun": "FlamThower" } ] },
              ],
            }
            """, "guns.json");

        // Instance is static, so this simulation is made current before it is read; the check
        // after it confirms that it gives the manager of this scene.
        using var current = sim.MakeCurrent();
        var guns = GunManager.Instance;
        Assert.Same(sim.Scene.Find("Guns")!.GetComponent<GunManager>(), guns);
        Assert.Equal([library.Get("gun_ak"), library.Get("gun_rpg")], guns.AllGunTemplates);

        var rpg = guns.GetGunPartsConfig(TypeGun.Rpg)!;
        Assert.Equal([library.Get("rpg_part_0"), library.Get("rpg_part_1")], rpg.GunParts);
        Assert.Equal("rpg_full", rpg.fullSpriteGun!.Name);
        Assert.Equal(["rpg_0_on", "rpg_1_on"], rpg.spriteActivatedParts.Select(s => s.Name));
        Assert.Equal(["rpg_0_off", "rpg_1_off"], rpg.spriteNotActivatedParts.Select(s => s.Name));
        // A colour can be written as hex digits or as a list of four numbers, which are taken in
        // the order of the Color constructor.
        Assert.Equal(Color.FromHex("#FFC000"), rpg.colorFull);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.8f), rpg.colorPart);
        Assert.Equal(Color.Black, rpg.colorFullOutline);
        Assert.Equal(Color.FromHex("#FFFFFF80"), rpg.colorPartOutline);
        // Ak has a template in AllGunTemplates but no entry in GunPartsConfigs. The lookup reads
        // only the second list, so it finds nothing.
        Assert.Null(guns.GetGunPartsConfig(TypeGun.Ak));

        Assert.Equal(TypeGun.FlamThower, sim.Scene.Find("Pickup")!.GetComponent<GunPickUp>()!.typeGun);
    }

    /// <summary>
    /// Each row leaves one picture list too short for the two parts: one activated picture in the
    /// first, no other pictures in the second. The last argument is the list that the error must
    /// name.
    /// </summary>
    [Theory]
    [InlineData("""["rpg_0_on"]""", """["rpg_0_off", "rpg_1_off"]""", "spriteActivatedParts")]
    [InlineData("""["rpg_0_on", "rpg_1_on"]""", "[]", "spriteNotActivatedParts")]
    public void A_configuration_whose_pictures_do_not_cover_its_parts_is_refused_at_load(
        string activated, string notActivated, string named)
    {
        var library = GunContent();
        // The Ak entry comes first with no parts and no pictures, which is accepted. The faulty
        // entry is therefore at index 1, and the message has to give that position.
        var error = Assert.Throws<InvalidOperationException>(() => library.LoadSceneText(sim, $$"""
            { "objects": [ { "name": "Guns", "components": [ { "type": "GunManager", "GunPartsConfigs": [
                { "typeGunParts": "Ak" },
                { "typeGunParts": "Rpg", "GunParts": ["rpg_part_0", "rpg_part_1"],
                  "spriteActivatedParts": {{activated}}, "spriteNotActivatedParts": {{notActivated}} },
            ] } ] } ] }
            """, "guns.json"));
        Assert.Contains("Guns", error.Message);
        Assert.Contains("GunPartsConfigs[1]", error.Message);
        Assert.Contains("Rpg", error.Message);
        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// Each row pins one name to its number, so reordering the names or inserting one in the middle
    /// fails here. A name added at the end goes unnoticed until it gets a row.
    /// </summary>
    [Theory]
    [InlineData(TypeGun.None, 0)]
    [InlineData(TypeGun.Ak, 1)]
    [InlineData(TypeGun.Shot, 2)]
    [InlineData(TypeGun.Pistol, 3)]
    [InlineData(TypeGun.Crossbow, 4)]
    [InlineData(TypeGun.Minigun, 5)]
    [InlineData(TypeGun.Cowboy, 6)]
    [InlineData(TypeGun.FlamThower, 7)]
    [InlineData(TypeGun.Sniper, 8)]
    [InlineData(TypeGun.Rpg, 9)]
    [InlineData(TypeGun.Uzi, 10)]
    [InlineData(TypeGun.Revolver, 11)]
    [InlineData(TypeGun.Grenade, 12)]
    public void Gun_types_keep_their_numbers(TypeGun type, int number) => Assert.Equal(number, (int)type);
}
