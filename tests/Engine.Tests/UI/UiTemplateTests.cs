/*
 * Checks that copying a template gives each copy the same settings but references to its own
 * parts. Hud builds the template by hand, with components that point at each other across the
 * tree, and the test makes two copies, runs one frame and compares them. Two copies are needed
 * because a reference left on the template or on the other copy shows only in comparison. The
 * event system's lists then show that both copies were registered for drawing.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;
using Gunwright.Engine.UI;

namespace Gunwright.Engine.Tests.UI;

public class UiTemplateTests
{
    /// <summary>
    /// Attaches the object to its parent before adding the RectTransform, then anchors it at a
    /// single point. Returning the object lets calls be chained to build deeper levels.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 anchor, Vector2 size)
    {
        var o = new SceneObject(name);
        parent.Transform.AttachChildRaw(o.Transform);
        o.AddComponent<RectTransform>().AnchorAt(anchor, size);
        return o;
    }

    /// <summary>A small HUD with one of every kind of element, as content would describe it.</summary>
    private static Template Hud()
    {
        var root = new SceneObject("HUD");
        root.AddComponent<RectTransform>();
        root.AddComponent(new Canvas { RenderMode = RenderMode.ScreenSpaceCamera, PlaneDistance = 0.5f });
        root.AddComponent(new CanvasScaler { MatchWidthOrHeight = 1f });

        var stick = Child(root, "Joystick", Vector2.Zero, Vector2.Zero);
        stick.GetComponent<RectTransform>()!.Stretch();
        stick.AddComponent(new Image { Color = Color.Clear });
        var background = Child(stick, "Background", new Vector2(0.5f, 0.25f), new Vector2(200, 200)).AddComponent<Image>();
        var handle = Child(background.SceneObject, "Handle", new Vector2(0.5f, 0.5f), new Vector2(80, 80)).AddComponent<Image>();
        // Background and Handle refer to objects further down the tree, so a copy can only resolve
        // them once those children are copied too.
        stick.AddComponent(new Joystick { Background = background, Handle = handle, DeadZone = 0.1f });

        var slot = Child(root, "Slot", new Vector2(0, 1), new Vector2(120, 120));
        slot.AddComponent(new Image { FillMethod = FillMethod.Radial360, FillAmount = 0.4f, Sprite = new Sprite("part", "sprites/part.png", 64, 64) });
        slot.AddComponent(new Outline { EffectColor = Color.Yellow });
        slot.AddComponent<PointerDownTrigger>();

        var box = Child(root, "Level", new Vector2(0.5f, 0.9f), new Vector2(400, 100));
        box.AddComponent<Image>();
        var text = Child(box, "Text", new Vector2(0.5f, 0.5f), new Vector2(380, 80)).AddComponent(new Text { Value = "Level 3", BestFit = true });
        box.AddComponent(new InputField { TextComponent = text, CharacterLimit = 3, ContentType = InputContentType.IntegerNumber });

        // Built without Child because this text stands in the world and gets no RectTransform.
        var caption = new SceneObject("Caption");
        root.Transform.AttachChildRaw(caption.Transform);
        caption.AddComponent(new WorldText { Value = "Choose Weapon", Size = 0.6f });
        return new Template("hud", root);
    }

    [Fact]
    public void Copies_of_a_HUD_carry_their_settings_and_point_at_their_own_parts()
    {
        var sim = Frames.NewSimulation();
        var template = Hud();
        var a = sim.Scene.Instantiate(template);
        var b = sim.Scene.Instantiate(template);
        sim.RunFrames(1);

        var stickA = a.GetComponentInChildren<Joystick>()!;
        var stickB = b.GetComponentInChildren<Joystick>()!;
        Assert.Equal(0.1f, stickB.DeadZone);
        Assert.Same(b.Find("Joystick/Background")!.GetComponent<Image>(), stickB.Background);
        // Each stick must move its own handle; a shared one would make the first HUD react to the
        // second.
        Assert.NotSame(stickA.Handle, stickB.Handle);
        Assert.False(stickB.Background!.SceneObject.ActiveSelf);   // a floating stick hides until pressed

        var fieldB = b.GetComponentInChildren<InputField>()!;
        Assert.Same(b.Find("Level/Text")!.GetComponent<Text>(), fieldB.TextComponent);
        Assert.Equal(InputContentType.IntegerNumber, fieldB.ContentType);
        // Setting the field writes through to its Text. "12" fits both the limit of three
        // characters and the integer type, so it arrives unchanged.
        fieldB.Text = "12";
        Assert.Equal("12", fieldB.TextComponent!.Value);
        Assert.Equal("", a.Find("Level/Text")!.GetComponent<Text>()!.Value);   // each field shows its own text

        var slot = b.Find("Slot")!;
        Assert.Equal(0.4f, slot.GetComponent<Image>()!.FillAmount);
        // The sprite is an asset and stays shared: the copy holds the very same object as the
        // template, unlike the components checked above.
        Assert.Same(template.Root.Find("Slot")!.GetComponent<Image>()!.Sprite, slot.GetComponent<Image>()!.Sprite);
        Assert.Equal(Color.Yellow, slot.GetComponent<Outline>()!.EffectColor);
        Assert.Equal(0.5f, b.GetComponent<Canvas>()!.PlaneDistance);

        var events = EventSystem.For(sim);
        Assert.Equal(2, events.WorldTexts.Count);
        Assert.Equal(2, events.Canvases.Count);
        // The stick area counts although its colour is clear, so being listed does not depend on
        // being visible.
        Assert.Equal(2 * 4, events.DrawList.Count);   // stick area, slot, field, its text: the bases are hidden

        a.Find("Caption")!.SetActive(false);
        // No frame is run after SetActive, so a hidden caption must leave the list at once. The
        // one that remains belongs to the second copy.
        Assert.Single(events.WorldTexts);
        Assert.Equal("Choose Weapon", events.WorldTexts[0].Value);
    }
}
