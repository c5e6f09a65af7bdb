/*
 * Checks the caption a level carries over its weapon choice: TextGun hands its object to the HUD
 * as it is spawned and writes its words into a WorldText by the first frame. Small JSON templates
 * stand for levels, one without words of its own and one with them. The tests spawn these beside a
 * HUD, replace one level with another, and spawn a caption where there is no HUD.
 */
using Gunwright.Engine.UI;

namespace Gunwright.Game.Tests.UI;

public sealed class TextGunTests : IDisposable
{
    private readonly HudFixture hud = new();

    public TextGunTests()
    {
        hud.Library.AddTemplate("caption_level", """
            { "name": "Level", "children": [
              { "name": "ChooseWeapon", "position": [0, 2, 3], "components": [
                { "type": "WorldText", "Value": "", "Size": 0.8 },
                { "type": "TextGun", "_worldText": "@ChooseWeapon" } ] } ] }
            """);
        hud.Library.AddTemplate("caption_level_own_words", """
            { "name": "Level", "children": [
              { "name": "ChooseWeapon", "components": [
                { "type": "WorldText" },
                { "type": "TextGun", "text": "Grab a gun!", "_worldText": "@ChooseWeapon" } ] } ] }
            """);
    }

    public void Dispose() => hud.Dispose();

    [Fact]
    public void A_spawned_caption_registers_at_once_and_shows_its_text_from_the_first_frame()
    {
        var level = hud.Sim.Scene.Instantiate(hud.Library.Get("caption_level"));
        var caption = level.Find("ChooseWeapon")!;
        Assert.Same(caption, hud.Ui.chooseWeaponText);
        // Registering happens within Instantiate, but the words are not written until a frame
        // runs, so the text is still empty here.
        Assert.Equal("", caption.GetComponent<WorldText>()!.Value);

        hud.Sim.RunFrames(1);
        Assert.Equal("Choose Weapon", caption.GetComponent<WorldText>()!.Value);
    }

    [Fact]
    public void The_HUD_refers_to_the_caption_of_the_level_spawned_last()
    {
        var first = hud.Sim.Scene.Instantiate(hud.Library.Get("caption_level"));
        hud.Sim.RunFrames(1);
        // As a level spawn does: the new level exists before the old one goes at the end of the frame.
        var second = hud.Sim.Scene.Instantiate(hud.Library.Get("caption_level_own_words"));
        // The old caption goes after the new one has registered, and its going must not clear or
        // take back the HUD's reference.
        hud.Sim.Scene.Destroy(first);
        hud.Sim.RunFrames(1);

        var caption = second.Find("ChooseWeapon")!;
        Assert.Same(caption, hud.Ui.chooseWeaponText);
        Assert.Equal("Grab a gun!", caption.GetComponent<WorldText>()!.Value);
        // Switching the caption off through the HUD's reference must take its text out of the
        // world texts to be drawn.
        hud.Ui.chooseWeaponText!.SetActive(false);
        Assert.DoesNotContain(caption.GetComponent<WorldText>()!, EventSystem.For(hud.Sim).WorldTexts.ToArray());
    }

    [Fact]
    public void A_caption_in_a_world_without_a_HUD_names_what_is_missing()
    {
        // A bare simulation without a HUD; the fixture's library merely supplies the template.
        var sim = Frames.NewSimulation();
        hud.Library.AddTemplate("lonely_caption", """
            { "name": "ChooseWeapon", "components": [ { "type": "WorldText" }, { "type": "TextGun", "_worldText": "@" } ] }
            """);
        var template = hud.Library.Get("lonely_caption");
        var e = Assert.ThrowsAny<Exception>(() => sim.Scene.Instantiate(template));
        // The message is looked for in the inner exception first, as spawning may wrap the one the
        // component threw.
        Assert.Contains("no GameUI", e.InnerException?.Message ?? e.Message);
    }
}
