/*
 * Checks GunPartsUIPanel alone, with no spawner or player around it. The constructor loads the
 * scene text written by Hud and finds the panel in it; the tests then call the panel and its slots
 * directly. Results are read from the Image and Outline components in the scene, so a call counts
 * only if it reaches what is drawn. One test takes a gun from its first layout to parts being
 * collected, and the last loads a panel that must be refused.
 */
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Tests.Actors;

namespace Gunwright.Game.Tests.GunParts;

public sealed class GunPartsUIPanelTests
{
    /// <summary>
    /// The scene text follows this number, but the rows of ones and zeros and the expected "5 part
    /// slots" message are written out for five and must be changed with it.
    /// </summary>
    private const int Slots = 5;
    /// <summary>
    /// Both colours must match the hex values that Hud writes into each slot, since the button test
    /// expects them back.
    /// </summary>
    private static readonly Color SlotColor = Color.FromHex("#303030");
    private static readonly Color SlotOutline = Color.FromHex("#101010");

    private readonly Simulation sim = Frames.NewSimulation();
    /// <summary>
    /// These same objects go into the content library and come back from Picture, so sprites can be
    /// compared by reference. The part names end in on for a collected part and off for one still
    /// missing.
    /// </summary>
    private readonly Sprite[] pictures = new[] { "full", "part_0_on", "part_1_on", "part_2_on", "part_0_off", "part_1_off", "part_2_off" }
        .Select(ContentSnippets.Picture).ToArray();
    private readonly GunPartsUIPanel panel;

    public GunPartsUIPanelTests()
    {
        var library = ContentSnippets.Library(pictures);
        library.LoadSceneText(sim, Hud(), "hud.json");
        panel = sim.Scene.Find("HUD/GunParts")!.GetComponent<GunPartsUIPanel>()!;
    }

    /// <summary>The panel as a HUD authors it: the whole gun over its background, five slots, and a button per slot that restores its own colours.</summary>
    private static string Hud()
    {
        var slots = string.Join(",\n", Enumerable.Range(0, Slots).Select(i => $$"""
            {
              "name": "Slot{{i}}",
              "components": [
                { "type": "RectTransform", "SizeDelta": [120, 120] },
                { "type": "Image" },
                { "type": "Outline" },
                { "type": "GunPartImageUI", "defaultColor": "#303030", "defaultColorOutline": "#101010",
                  "_outline": "@HUD/GunParts/Slot{{i}}:Outline", "imageBg": "@HUD/GunParts/Slot{{i}}:Image",
                  "activatedPartImage": "@HUD/GunParts/Slot{{i}}/Part:Image" },
                { "type": "Button", "OnClick": { "Calls": [
                  { "Target": "@HUD/GunParts/Slot{{i}}:GunPartImageUI", "Method": "DefaultColor" } ] } },
              ],
              "children": [ { "name": "Part", "components": [ { "type": "RectTransform" }, { "type": "Image" } ] } ],
            }
            """));
        // The order of these references sets the slot indexes: gunPartImageUIs[i] is Slot{i}.
        var slotRefs = string.Join(", ", Enumerable.Range(0, Slots).Select(i => $"\"@HUD/GunParts/Slot{i}:GunPartImageUI\""));
        return $$"""
            {
              "objects": [ {
                "name": "HUD",
                "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ],
                "children": [ {
                  "name": "GunParts",
                  "components": [
                    { "type": "RectTransform" },
                    { "type": "GunPartsUIPanel", "imageFullBg": "@HUD/GunParts/Full:Image",
                      "FullCollectImage": "@HUD/GunParts/Full/Gun:Image", "_outline": "@HUD/GunParts/Full/Gun:Outline",
                      "gunPartImageUIs": [{{slotRefs}}] },
                  ],
                  "children": [
                    { "name": "Full", "components": [ { "type": "RectTransform" }, { "type": "Image" } ], "children": [
                      { "name": "Gun", "components": [ { "type": "RectTransform" }, { "type": "Image" }, { "type": "Outline" } ] },
                    ] },
                    {{slots}}
                  ],
                } ],
              } ],
            }
            """;
    }

    /// <summary>
    /// Single throws on an unknown or repeated name, so a misspelt picture fails at once.
    /// </summary>
    private Sprite Picture(string name) => pictures.Single(p => p.Name == name);

    /// <summary>
    /// ActiveSelf is the slot's own flag, independent of whether the panel above it is shown. The
    /// array is a snapshot.
    /// </summary>
    private bool[] Shown() => panel.GunPartImageUIs.Select(s => s.SceneObject.ActiveSelf).ToArray();

    private Image Background(int slot) => panel.GunPartImageUIs[slot].SceneObject.GetComponent<Image>()!;

    private Outline SlotOutlineOf(int slot) => panel.GunPartImageUIs[slot].SceneObject.GetComponent<Outline>()!;

    private Image PartPicture(int slot) => panel.GunPartImageUIs[slot].SceneObject.Find("Part")!.GetComponent<Image>()!;

    /// <summary>
    /// Each character is one slot, with 1 for shown. In the row 2, "00111", "11000" the call has to
    /// turn on slots 0 and 1 and turn off 2, 3 and 4. A negative count hides everything, just as
    /// zero does.
    /// </summary>
    [Theory]
    [InlineData(0, "11111", "00000")]
    [InlineData(-3, "10101", "00000")]
    [InlineData(2, "00000", "11000")]
    [InlineData(2, "11111", "11000")]
    [InlineData(2, "00111", "11000")]
    [InlineData(5, "01010", "11111")]
    public void ActiveCountGunPartImage_shows_exactly_the_first_count_slots(int count, string before, string after)
    {
        for (int i = 0; i < Slots; i++) panel.GunPartImageUIs[i].SceneObject.SetActive(before[i] == '1');
        panel.ActiveCountGunPartImage(count);
        Assert.Equal(after.Select(c => c == '1'), Shown());
    }

    [Fact]
    public void More_parts_than_slots_is_refused_and_leaves_the_slots_as_they_were()
    {
        // Three shown slots make a half-done change visible: if slots were switched before the
        // count was checked, slots 3 and 4 would be on after the error.
        panel.ActiveCountGunPartImage(3);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => panel.ActiveCountGunPartImage(Slots + 1));
        Assert.Contains("HUD/GunParts", error.Message);
        Assert.Contains("5 part slots", error.Message);
        Assert.Equal([true, true, true, false, false], Shown());
    }

    [Fact]
    public void SetFullGunSprite_shows_the_gun_over_its_background_and_outline_colours()
    {
        var red = Color.Red;
        // The half alpha proves that the outline takes the whole colour with its transparency, not
        // just the red, green and blue.
        var halfWhite = Color.White.WithAlpha(0.5f);
        panel.SetFullGunSprite(Picture("full"), red, halfWhite);
        var full = sim.Scene.Find("HUD/GunParts/Full")!;
        Assert.Same(Picture("full"), full.Find("Gun")!.GetComponent<Image>()!.Sprite);
        Assert.Equal(red, full.GetComponent<Image>()!.Color);
        Assert.Equal(halfWhite, full.Find("Gun")!.GetComponent<Outline>()!.EffectColor);
        // The background has only been tinted; the gun picture must not land on it as well.
        Assert.Null(full.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void A_slot_takes_a_picture_and_colours_and_an_authored_button_restores_its_own()
    {
        // Slot 1 is changed, and the background of slot 0 is read later to show that its neighbour
        // keeps its white.
        var slot = panel.GunPartImageUIs[1];
        slot.SetActivatedSprite(Picture("part_1_on"));
        slot.SetColorImage(Color.Yellow, Color.Blue);
        Assert.Same(Picture("part_1_on"), PartPicture(1).Sprite);
        Assert.Equal(Color.Yellow, Background(1).Color);
        Assert.Equal(Color.Blue, SlotOutlineOf(1).EffectColor);
        Assert.Equal(Color.White, Background(0).Color);

        // The click runs the call authored under OnClick, which leads to DefaultColor on this
        // slot. Colours go back to the slot's own, while the picture stays.
        slot.SceneObject.GetComponent<Button>()!.Click();
        Assert.Equal(SlotColor, Background(1).Color);
        Assert.Equal(SlotOutline, SlotOutlineOf(1).EffectColor);
        Assert.Same(Picture("part_1_on"), PartPicture(1).Sprite);
    }

    [Fact]
    public void One_gun_shown_then_collected_part_by_part()
    {
        var config = new GunPartsConfig
        {
            typeGunParts = TypeGun.Minigun,
            GunParts = [.. Enumerable.Range(0, 3).Select(i => new Template($"part_{i}", new SceneObject($"Part{i}")))],
            fullSpriteGun = Picture("full"),
            spriteActivatedParts = [Picture("part_0_on"), Picture("part_1_on"), Picture("part_2_on")],
            spriteNotActivatedParts = [Picture("part_0_off"), Picture("part_1_off"), Picture("part_2_off")],
            colorFull = Color.Gray,
            colorPart = Color.Green,
            colorFullOutline = Color.Black,
            colorPartOutline = Color.White,
        };
        // All five slots are shown first, so laying out three parts really has to hide two.
        panel.ActiveCountGunPartImage(Slots);

        // As the parts spawner lays the gun out...
        panel.ActiveCountGunPartImage(config.GunParts.Length);
        panel.SetFullGunSprite(config.fullSpriteGun, config.colorFull, config.colorFullOutline);
        for (int i = 0; i < config.GunParts.Length; i++)
        {
            panel.GunPartImageUIs[i].SetActivatedSprite(config.spriteNotActivatedParts[i]);
            panel.GunPartImageUIs[i].SetColorImage(config.colorPart, config.colorPartOutline);
        }
        Assert.Equal([true, true, true, false, false], Shown());

        // ...and as the player picks parts up, in any order.
        foreach (int index in new[] { 2, 0 })
        {
            // Parts 2 and 0 are collected and part 1 is not, so the pictures must end as on, off,
            // on. The slot index and the picture index are both the part index.
            panel.GunPartImageUIs[index].SetActivatedSprite(config.spriteActivatedParts[index]);
            panel.GunPartImageUIs[index].SetColorImage(config.colorPart, config.colorPartOutline);
        }
        Assert.Equal(["part_0_on", "part_1_off", "part_2_on"], Enumerable.Range(0, 3).Select(i => PartPicture(i).Sprite!.Name));
        Assert.All(Enumerable.Range(0, 3), i =>
        {
            Assert.Equal(Color.Green, Background(i).Color);
            Assert.Equal(Color.White, SlotOutlineOf(i).EffectColor);
        });
    }

    [Fact]
    public void A_panel_with_a_missing_slot_is_refused_by_name_when_it_wakes()
    {
        // The other references are filled in, so the null slot is the only thing missing. The
        // panel wakes during loading, which is why the error comes out of LoadSceneText.
        var error = Assert.Throws<InvalidOperationException>(() => ContentSnippets.Library().LoadSceneText(sim, """
            { "objects": [ { "name": "Broken", "children": [ { "name": "Full", "components": [ { "type": "Image" }, { "type": "Outline" } ] } ],
              "components": [ { "type": "GunPartsUIPanel", "imageFullBg": "@Broken/Full:Image", "FullCollectImage": "@Broken/Full:Image",
                                "_outline": "@Broken/Full:Outline", "gunPartImageUIs": [null] } ] } ] }
            """, "broken.json"));
        Assert.Contains("Broken", error.Message);
        Assert.Contains("gunPartImageUIs[0]", error.Message);
    }
}
