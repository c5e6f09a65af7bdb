/*
 * Builds one synthetic HUD and measures it twice: first the time of a layout plus 16 raycasts,
 * then the bytes allocated by whole simulation steps. Counters holds the parts that change and
 * moves them before each layout or step, while CirclingFinger supplies the pointer input whenever
 * the simulation polls it. Both measurements share the same simulation and HUD, which BuildHud has
 * already warmed up. The clicks gathered along the way prove at the end that input really
 * travelled through the interface.
 */
using System.Diagnostics;
using System.Numerics;
using Gunwright.Engine.Input;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Bench;

/// <summary>The interface's own cost per frame: laying out a HUD and finding what the pointer is over.</summary>
public sealed class UiSuite : Suite
{
    /// <summary>
    /// Counts what the local Add function creates, from the joystick area to the fog; the HUD root
    /// is not included.
    /// </summary>
    private const int Elements = 200;

    public override string Name => "ui";

    public override string[] Figures => ["ui_layout_hit_test_us_median", "ui_alloc_bytes_per_frame"];

    public override void Run(Report report)
    {
        var (sim, events, counters) = BuildHud();
        report.AddDistribution("ui_layout_hit_test_us", MeasureLayoutAndHits(sim, events, counters));
        report.Add("ui_alloc_bytes_per_frame", MeasureFrameAllocation(sim, counters));
        // Checked last because clicks arrive only through Counters.Frame, in the warm-up and the
        // allocation run; the timed raycasts press nothing. The 3000 allocation frames alone span
        // 25 of the finger's 120-frame cycles, so a zero means the tap point and the button no
        // longer meet.
        if (counters.Clicks == 0)
            throw new InvalidOperationException("the taps never reached a buy button");
    }

    /// <summary>
    /// A HUD of 200 elements in the shape of the game's: a stick over the whole screen,
    /// counters and captions, a wave indicator, a parts panel of outlined slots, upgrade
    /// panels with buttons, and a layer of off-screen pointers that move every frame.
    /// </summary>
    private static (Simulation Sim, EventSystem Events, Counters Counters) BuildHud()
    {
        var sim = new Simulation(new SimulationOptions { Seed = 1 });
        var hud = sim.Scene.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        hud.AddComponent<CanvasScaler>();
        var events = EventSystem.For(sim);
        // The probe points, the finger's circle and its tap point are all written for this screen
        // size, so they must change along with it.
        events.SetScreenSize(1080, 1920);
        var input = InputSystem.For(sim);
        int count = 0;

        // Each element must be made through here, or the count that sizes the pointer layer and is
        // checked at the end goes wrong.
        RectTransform Add(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 position)
        {
            count++;
            var rect = sim.Scene.CreateObject(name, parent).AddComponent<RectTransform>();
            rect.AnchorAt(anchor, size, position);
            return rect;
        }

        var area = Add("Joystick", hud.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.Stretch();
        area.SceneObject.AddComponent(new Image { Color = Color.Clear });
        var background = Add("Background", area.Transform, new Vector2(0.5f, 0.25f), new Vector2(200, 200), Vector2.Zero)
            .SceneObject.AddComponent<Image>();
        var handle = Add("Handle", background.Transform, new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero)
            .SceneObject.AddComponent<Image>();
        area.SceneObject.AddComponent(new Joystick { Background = background, Handle = handle });

        var counters = new Counters();
        var top = Add("Top", hud.Transform, new Vector2(0.5f, 1f), new Vector2(1080, 200), Vector2.Zero);
        counters.Level = Add("Level", top.Transform, new Vector2(0f, 0.5f), new Vector2(300, 80), new Vector2(40, 0))
            .SceneObject.AddComponent(new Text { Value = "Level 1", Alignment = TextAnchor.MiddleLeft });
        var coins = Add("Coins", top.Transform, new Vector2(1f, 0.5f), new Vector2(260, 80), new Vector2(-40, 0));
        coins.SceneObject.AddComponent<Image>();
        counters.Coins = Add("Count", coins.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 70), Vector2.Zero)
            .SceneObject.AddComponent(new Text { Alignment = TextAnchor.MiddleRight, BestFit = true });

        var stages = Add("Stages", hud.Transform, new Vector2(0.5f, 0.85f), new Vector2(600, 60), Vector2.Zero);
        // Dividing by 9 spreads ten anchors from 0 to 1 inclusive, so the first and last stages
        // sit at the ends of the bar.
        for (int i = 0; i < 10; i++)
            Add("Stage" + i, stages.Transform, new Vector2(i / 9f, 0.5f), new Vector2(50, 50), Vector2.Zero).SceneObject.AddComponent<Image>();

        var panel = Add("GunParts", hud.Transform, new Vector2(0f, 0.7f), new Vector2(200, 700), new Vector2(20, 0));
        panel.SceneObject.AddComponent(new Image { FillMethod = FillMethod.Vertical, FillAmount = 0.5f });
        for (int i = 0; i < 8; i++)
        {
            var slot = Add("Slot" + i, panel.Transform, new Vector2(0.5f, 1f - i / 7f), new Vector2(160, 80), Vector2.Zero);
            slot.SceneObject.AddComponent<Image>();
            slot.SceneObject.AddComponent<Outline>();
            Add("Part", slot.Transform, new Vector2(0.5f, 0.5f), new Vector2(60, 60), Vector2.Zero)
                .SceneObject.AddComponent(new Image { FillMethod = FillMethod.Radial360, FillAmount = 0.7f });
        }

        var upgrades = Add("Upgrades", hud.Transform, new Vector2(0.5f, 0.1f), new Vector2(1000, 300), Vector2.Zero);
        for (int i = 0; i < 3; i++)
        {
            var offer = Add("Offer" + i, upgrades.Transform, new Vector2(i / 2f, 0.5f), new Vector2(300, 280), Vector2.Zero);
            offer.SceneObject.AddComponent<Image>();
            Add("Title", offer.Transform, new Vector2(0.5f, 1f), new Vector2(280, 50), Vector2.Zero)
                .SceneObject.AddComponent(new Text { Value = "Speed", Alignment = TextAnchor.UpperCenter });
            Add("Description", offer.Transform, new Vector2(0.5f, 0.7f), new Vector2(280, 50), Vector2.Zero)
                .SceneObject.AddComponent(new Text { Value = "level 12", Alignment = TextAnchor.MiddleCenter });
            Add("Icon", offer.Transform, new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero).SceneObject.AddComponent<Image>();
            var buy = Add("Buy", offer.Transform, new Vector2(0.5f, 0f), new Vector2(240, 70), Vector2.Zero);
            buy.SceneObject.AddComponent<Image>();
            buy.SceneObject.AddComponent<Button>().OnClick.AddListener(counters.Clicked);
            Add("Price", buy.Transform, new Vector2(0.5f, 0.5f), new Vector2(200, 60), Vector2.Zero)
                .SceneObject.AddComponent(new Text { Value = "155", Alignment = TextAnchor.MiddleCenter });
        }

        var pointers = Add("Pointers", hud.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        pointers.Stretch();
        // Fills up to 199 and leaves the last place for the fog. The elements above come to 55, so
        // 144 remain, which makes 72 pointers with an arrow each. The inner check drops the last
        // arrow if a change above leaves an odd remainder.
        while (count < Elements - 1)
        {
            var pointer = Add("Pointer", pointers.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, 90), Vector2.Zero);
            pointer.SceneObject.AddComponent<Image>();
            counters.Pointers.Add(pointer);
            if (count < Elements - 1)
                Add("Arrow", pointer.Transform, new Vector2(0.5f, 1f), new Vector2(40, 40), Vector2.Zero)
                    .SceneObject.AddComponent(new Image { RaycastTarget = false });
        }
        Add("Fog", hud.Transform, Vector2.Zero, new Vector2(1080, 1920), Vector2.Zero).SceneObject.AddComponent<Image>().Enabled = false;

        // The counter's strings are made beforehand, so that changing the text each frame adds no
        // number formatting to the allocation figure.
        for (int i = 0; i < counters.Numbers.Length; i++) counters.Numbers[i] = i.ToString();
        // Set before the warm-up, so the input path and the button's click are exercised there as
        // well.
        input.Source = new CirclingFinger();
        // Long enough for the runtime to finish compiling the hot paths at full optimisation.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 1.5) counters.Frame(sim);
        if (count != Elements) throw new InvalidOperationException($"the HUD has {count} elements, not {Elements}");
        return (sim, events, counters);
    }

    private static List<double> MeasureLayoutAndHits(Simulation sim, EventSystem events, Counters counters)
    {
        var probes = new Vector2[16];
        // Sixteen points along a diagonal from (0, 0) to (1005, 1785). The remainders take effect
        // only if more probes are added, and then keep them on the screen.
        for (int i = 0; i < probes.Length; i++) probes[i] = new Vector2(67 * i % 1080, 119 * i % 1920);
        var samples = new List<double>(3000);
        for (int frame = 0; frame < 3000; frame++)
        {
            // Moves the pointers outside the timed span, so the layout has changed positions to
            // work on but the cost of setting them is left out.
            counters.Animate(frame);
            long t0 = Stopwatch.GetTimestamp();
            events.Layout();
            for (int i = 0; i < probes.Length; i++) events.Raycast(probes[i]);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            // The first 500 frames are thrown away as a further warm-up, which leaves 2500
            // samples.
            if (frame >= 500) samples.Add(us);
        }
        GC.KeepAlive(sim);
        return samples;
    }

    /// <summary>
    /// Averages the bytes of complete frames, so the figure covers Animate, the input poll and the
    /// whole simulation step, not the layout alone.
    /// </summary>
    private static double MeasureFrameAllocation(Simulation sim, Counters counters)
    {
        const int frames = 3000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) counters.Frame(sim);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    /// <summary>What the game changes on the HUD from frame to frame.</summary>
    private sealed class Counters
    {
        public Text Level = null!;
        public Text Coins = null!;
        public readonly List<RectTransform> Pointers = new();
        public readonly string[] Numbers = new string[1000];
        public int Clicks;
        /// <summary>
        /// Runs on from the warm-up into the allocation run. The timing loop passes its own frame
        /// number to Animate and leaves this one as it was.
        /// </summary>
        private int frame;

        public void Clicked() => Clicks++;

        public void Animate(int n)
        {
            // The text changes every seventh frame: frames 14 to 20 show "2". After 7000 frames it
            // starts again from "0".
            Coins.Value = Numbers[n / 7 % Numbers.Length];
            for (int i = 0; i < Pointers.Count; i++)
            {
                // Each pointer runs 13 frames ahead of the one before, so they spread along one
                // ellipse: at frame 0, pointer 1 has the angle 0.13.
                float a = (n + i * 13) * 0.01f;
                Pointers[i].AnchoredPosition = new Vector2(MathF.Cos(a) * 400, MathF.Sin(a) * 700);
                // The factor turns radians into degrees: 0.13 becomes about 7.4.
                Pointers[i].Transform.LocalEulerAngles = new Vector3(0, 0, a * 57.29578f);
            }
        }

        public void Frame(Simulation sim)
        {
            Animate(frame++);
            sim.Step(1f / 60f);
        }
    }

    /// <summary>A finger that holds the stick and circles, lifting and tapping a buy button now and then.</summary>
    private sealed class CirclingFinger : IInputSource
    {
        private int frame;

        public void Poll(InputReport report)
        {
            // One cycle is 120 polls: 0 to 99 hold and circle, 100 lifts, 110 taps, and the others
            // report nothing. The lift has to come before the tap, or the tap's press would arrive
            // with the finger still down.
            int phase = frame++ % 120;
            if (phase < 100)
            {
                float a = phase * 0.1f;
                // Moved before it is pressed, so the hold starts on the circle, at (690, 500), and
                // not where the last tap ended.
                report.MovePointer(new Vector2(540 + MathF.Cos(a) * 150, 500 + MathF.Sin(a) * 150));
                if (phase == 0) report.PressPointer();
            }
            else if (phase == 100) report.ReleasePointer();
            else if (phase == 110)
            {
                // The middle of the button, with y upwards and each rect pivoted at its anchor:
                // Upgrades starts at (40, 162), Offer0 at (40, 172), and the button is 70 high,
                // giving (190, 207). Moving or resizing any of them means working this point out
                // again.
                report.MovePointer(new Vector2(190, 207)); // the first buy button
                // Press and release go into one report, so the click depends on both being seen
                // within a single step.
                report.PressPointer();
                report.ReleasePointer();
            }
        }
    }
}
