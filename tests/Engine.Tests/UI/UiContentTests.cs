/*
 * Loads a whole HUD from JSON text and follows it from parsing to play, with the content library,
 * layout, scripted pointer and controls all working together. The text is loaded first, then the
 * screen size and input source are set, and one frame is run before anything is looked up or
 * clicked. The button's calls are read back from the Receiver of the Game object, a component type
 * declared in UiEventTests. The stick is read last, while the scripted pointer still holds it.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

public class UiContentTests
{
    private static readonly Sprite Stick = new("stick_base", "sprites/stick_base.png", 256, 256);

    [Fact]
    public void A_HUD_written_as_content_loads_lays_out_and_answers_the_pointer()
    {
        var sim = Frames.NewSimulation();
        // The text names things only by string, so both tables must know them before loading: the
        // test assembly supplies the type "Receiver", and the resolver turns "stick_base" into the
        // registered sprite.
        var library = new ContentLibrary(new ContentOptions
        {
            Types = new ComponentTypes(typeof(UiEventTests).Assembly),
            Assets = new AssetResolver().Register([Stick]),
        });
        library.LoadSceneText(sim, """
            {
              "objects": [
                { "name": "Game", "components": [ { "type": "Receiver" } ] },
                {
                  "name": "HUD",
                  "components": [
                    { "type": "RectTransform" },
                    { "type": "Canvas", "RenderMode": "ScreenSpaceCamera", "PlaneDistance": 0.5 },
                    { "type": "CanvasScaler", "ReferenceResolution": [1080, 1920], "MatchWidthOrHeight": 0 },
                  ],
                  "children": [
                    {
                      "name": "Joystick",
                      "components": [
                        { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                        { "type": "Image", "Color": [1, 1, 1, 0] },
                        { "type": "Joystick", "Background": "@HUD/Joystick/Base", "Handle": "@HUD/Joystick/Base/Handle", "DeadZone": 0.1 },
                      ],
                      "children": [
                        {
                          "name": "Base",
                          "components": [
                            { "type": "RectTransform", "AnchorMin": [0.5, 0.25], "AnchorMax": [0.5, 0.25], "SizeDelta": [200, 200] },
                            { "type": "Image", "Sprite": "stick_base" },
                          ],
                          "children": [
                            { "name": "Handle", "components": [ { "type": "RectTransform", "SizeDelta": [80, 80] }, { "type": "Image" } ] },
                          ],
                        },
                      ],
                    },
                    {
                      "name": "Start",
                      "components": [
                        { "type": "RectTransform", "AnchorMin": [0.5, 0.8], "AnchorMax": [0.5, 0.8], "SizeDelta": [300, 150] },
                        { "type": "Image", "Color": "#40C040" },
                        { "type": "Outline", "EffectColor": "#000000FF", "EffectDistance": [2, -2] },
                        {
                          "type": "Button",
                          "OnClick": { "Calls": [
                            { "Target": "@Game:Receiver", "Method": "StartLevel" },
                            { "Target": "@Game:Receiver", "Method": "SpawnBots", "Argument": "Int", "IntArgument": 1 },
                          ] },
                        },
                      ],
                      "children": [
                        {
                          "name": "Label",
                          "components": [
                            { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                            { "type": "Text", "Value": "Start", "FontSize": 48, "Alignment": "MiddleCenter" },
                          ],
                        },
                      ],
                    },
                  ],
                },
              ],
            }
            """, "hud.json");
        var ui = EventSystem.For(sim);
        // With MatchWidthOrHeight at 0 only the width sets the scale: 720 / 1080 gives 2/3 of a
        // pixel per unit.
        ui.SetScreenSize(720, 1280);
        var script = new Gunwright.Engine.Input.ScriptedInput();
        Gunwright.Engine.Input.InputSystem.For(sim).Source = script;
        sim.RunFrames(1);

        var start = sim.Scene.Find("HUD/Start")!;
        var button = start.GetComponent<Button>()!;
        // Validate throws when a call fits no public method, so a misspelt name in the text fails
        // here and not at the click.
        button.OnClick.Validate(button.Path);
        Assert.Equal(Color.FromHex("#40C040"), start.GetComponent<Image>()!.Color);
        Assert.Same(Stick, sim.Scene.Find("HUD/Joystick/Base")!.GetComponent<Image>()!.Sprite);
        var label = start.Find("Label")!.GetComponent<Text>()!;
        Assert.Equal(["Start"], label.Layout.Lines.Select(l => label.Value.Substring(l.Start, l.Length)));

        // The start control sits at 80 % of the height on the 720×1280 screen.
        script.Click(new Vector2(360, 1024)).Wait().PointerDown(new Vector2(360, 300)).MovePointer(new Vector2(410, 300));
        // The script ends on a move with no release, so the stick is still held when it is read
        // below. The press at y 300 is well clear of the button, which covers y 974 to 1074.
        sim.RunUntil(() => script.PendingFrames == 0, 20, "the script never ran out");
        Assert.Equal(["start", "spawn 1"], sim.Scene.Find("Game")!.GetComponent<UiEventTests.Receiver>()!.Calls);
        var stick = sim.Scene.FindFirst<Joystick>()!;
        // The base is 200 units, or 133.3 pixels, so its radius is 66.7 and 50 / 66.7 = 0.75. The
        // dead zone of 0.1 does not rescale the value; that would give 0.65 / 0.9 = 0.722.
        Assert.Equal(0.75f, stick.Horizontal, 3);    // 50 pixels of a base 133 pixels across
    }
}
