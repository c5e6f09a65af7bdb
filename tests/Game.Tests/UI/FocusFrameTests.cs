using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.UI;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>The gold frame of the shipped game round the focused control, over every screen.</summary>
public sealed class FocusFrameTests : IDisposable
{
    private readonly MainWorld world = new(seed: 1);

    public FocusFrameTests() => world.Sim.RunFrames(3);

    public void Dispose() => world.Dispose();

    private FocusFrame Frame => world.Sim.Scene.FindFirst<FocusFrame>()!;

    private Rect FrameOnScreen => Frame.frame!.Geometry.ScreenBounds;

    private static bool Surrounds(Rect outer, Rect inner) =>
        outer.XMin <= inner.XMin && outer.YMin <= inner.YMin && outer.XMax >= inner.XMax && outer.YMax >= inner.YMax;

    [Fact]
    public void The_frame_shows_round_the_focused_control_after_a_key_follows_it_and_goes_with_a_click()
    {
        var events = EventSystem.For(world.Sim);
        Assert.False(Frame.frame!.SceneObject.ActiveSelf);

        world.Script.TapKey(Key.Down).Wait(2);
        world.Play(10);
        world.Sim.RunFrames(1);
        // The start control covers the screen; the frame goes round its prompt, not the screen.
        var prompt = events.Selected!.FocusBounds;
        Assert.True(Frame.frame.SceneObject.ActiveSelf);
        Assert.True(Surrounds(FrameOnScreen, prompt) && FrameOnScreen.Width < 1080f, $"frame {FrameOnScreen}, prompt {prompt}");
        // It takes no press: what it frames is still what the pointer hits there.
        Assert.Same(events.Selected.SceneObject, events.Raycast(prompt.Center)?.SceneObject);

        world.Script.TapKey(Key.Down).Wait(2);
        world.Play(10);
        world.Sim.RunFrames(1);
        var card = events.Selected!.FocusBounds;
        Assert.EndsWith("Health/Buy", events.Selected.SceneObject.Path);
        Assert.True(Surrounds(FrameOnScreen, card), $"frame {FrameOnScreen}, card button {card}");

        world.Script.Click(new Vector2(540f, 1200f)).Wait(2);
        world.Play(10);
        Assert.False(Frame.frame.SceneObject.ActiveSelf);
    }
}
