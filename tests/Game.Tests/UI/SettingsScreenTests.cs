/*
 * Plays the settings screen by scripted taps on a spawned game and checks what lands in the
 * settings, the record and the sound device. The constructor installs a recording backend and
 * spawns the game, so a test begins with a level waiting for its start. Most tests then open the
 * screen, tap controls by their path in the HUD and read back both the stored value and the text
 * drawn beside it. Others write PlayerSettings directly and look at what follows in volumes, font
 * sizes or scales. Taps aim at laid-out positions, so a frame has to run between opening the
 * screen and tapping in it.
 */
using System.Numerics;
using Gunwright.Engine.Audio;
using Gunwright.Engine.UI;
using Gunwright.Game.Progress;
using Gunwright.Game.Services;
using Gunwright.Game.Tests.Core;
using Gunwright.Game.UI;

namespace Gunwright.Game.Tests.UI;

/// <summary>
/// The settings screen of the game's HUD over a waiting level: how it opens without starting
/// the level and holds the game's clock, what each control writes, and what each setting
/// changes in the game: sound, volumes, text size and motion.
/// </summary>
public sealed class SettingsScreenTests : IDisposable
{
    private readonly FlowFixture flow = new();
    private readonly RecordingAudioBackend speaker = new();

    public SettingsScreenTests()
    {
        // The backend goes in before the spawn, so that volumes sent to the device while the world
        // starts are recorded too.
        flow.Sim.Audio().Install(speaker);
        flow.Spawn();
    }

    public void Dispose() => flow.Dispose();

    /// <summary>
    /// Looked up again at each use; a HUD without the object or its component fails here on the
    /// null.
    /// </summary>
    private SettingsScreen Screen => flow.Ui.SceneObject.Find("Settings")!.GetComponent<SettingsScreen>()!;

    private PlayerSettings Settings => PlayerSettings.Current;

    /// <summary>
    /// Gives the place in screen coordinates as of the last layout, so the object must have been
    /// laid out before this is asked.
    /// </summary>
    private Vector2 CentreOf(string path) =>
        flow.Ui.SceneObject.Find(path)!.GetComponent<RectTransform>()!.Geometry.ScreenBounds.Center;

    // Laid out in the frame after it opens; taps aim at where it is drawn.
    private void OpenScreen()
    {
        Screen.Open();
        flow.Sim.RunFrames(1);
    }

    /// <summary>
    /// Queues a click at the control's present centre, then runs three frames so that press,
    /// release and their effects are over before the caller asserts. The script does nothing until
    /// frames run.
    /// </summary>
    private void Tap(string path)
    {
        flow.Script.Click(CentreOf(path)).Wait(1);
        flow.Sim.RunFrames(3);
    }

    [Fact]
    public void The_gear_opens_the_screen_over_the_waiting_level_without_starting_it_and_done_closes_it()
    {
        Assert.True(flow.Ui.SceneObject.Find("Settings/Gear")!.ActiveInHierarchy);
        Tap("Settings/Gear");
        Assert.True(Screen.IsOpen);
        // Control(0) holds while the level still waits for its start, so it turns false if the tap
        // falls through to the start control.
        Assert.True(flow.Control(0), "the tap on the gear started the level");
        Assert.Equal(0f, flow.Sim.Time.TimeScale);
        // ActiveSelf is the gear's own flag: the gear itself is switched off, not merely hidden
        // along with a parent.
        Assert.False(flow.Ui.SceneObject.Find("Settings/Gear")!.ActiveSelf);

        // The screen covers the start control: a tap beside its window starts nothing.
        flow.Script.Click(new Vector2(20f, 20f)).Wait(1);
        flow.Sim.RunFrames(3);
        Assert.True(flow.Control(0));

        Tap("Settings/Panel/Window/Done");
        Assert.False(Screen.IsOpen);
        Assert.Equal(1f, flow.Sim.Time.TimeScale);
        Assert.True(flow.Control(0));
        Assert.True(flow.Ui.SceneObject.Find("Settings/Gear")!.ActiveSelf);
    }

    [Fact]
    public void The_gear_shows_only_while_a_level_waits_for_its_start()
    {
        // Starts the level through the input directly, without a tap, then gives the gear one
        // frame to follow.
        flow.Input.StartLevel();
        flow.Sim.RunFrames(1);
        Assert.False(flow.Ui.SceneObject.Find("Settings/Gear")!.ActiveSelf);
    }

    [Fact]
    public void The_host_opens_and_closes_it_through_the_game_and_the_clock_it_stopped_runs_again_as_it_was()
    {
        // Half speed differs both from the stopped clock and from the usual 1, so a close that
        // simply wrote 1 would fail the last check.
        flow.Sim.Time.TimeScale = 0.5f;
        Assert.True(SettingsScreen.OpenIn(flow.Sim));
        Assert.True(SettingsScreen.IsOpenIn(flow.Sim));
        Assert.Equal(0f, flow.Sim.Time.TimeScale);
        // Opening twice must not take the stopped clock for the one to go back to.
        SettingsScreen.OpenIn(flow.Sim);
        SettingsScreen.CloseIn(flow.Sim);
        Assert.False(SettingsScreen.IsOpenIn(flow.Sim));
        Assert.Equal(0.5f, flow.Sim.Time.TimeScale);
    }

    /// <summary>
    /// The rows cover plain steps and both ends of the ranges. Master from 0.9 with four presses up
    /// would reach 1.3 and stops at 1; Shake from 0.2 with five down stops at 0. Text size runs
    /// from 1 to 1.5, so 1.4 with three up gives 1.5 and 1.2 with four down gives 1.
    /// </summary>
    public static TheoryData<string, Func<PlayerSettings, float>, float, int, float> Steppers => new()
    {
        // control, the setting it moves, where it starts, presses (negative: the minus button), where it ends
        { "Master", s => s.MasterVolume, 1f, -3, 0.7f },
        { "Effects", s => s.EffectsVolume, 0.5f, 2, 0.7f },
        { "Music", s => s.MusicVolume, 0.7f, -7, 0f },
        { "Music", s => s.MusicVolume, 0.4f, 2, 0.6f },
        { "Shake", s => s.ShakeStrength, 0.2f, -5, 0f },
        { "Master", s => s.MasterVolume, 0.9f, 4, 1f },
        { "TextSize", s => s.TextScale, 1f, 3, 1.3f },
        { "TextSize", s => s.TextScale, 1.4f, 3, 1.5f },
        { "TextSize", s => s.TextScale, 1.2f, -4, 1f },
    };

    [Theory]
    [MemberData(nameof(Steppers))]
    public void Steppers_move_a_setting_by_tenths_within_its_range_and_show_it(
        string row, Func<PlayerSettings, float> read, float start, int presses, float end)
    {
        // Opened before the start value is written, so the buttons have to step from the setting
        // as it is now and not from a value kept since the opening.
        OpenScreen();
        switch (row)
        {
            case "Master": Settings.MasterVolume = start; break;
            case "Effects": Settings.EffectsVolume = start; break;
            case "Music": Settings.MusicVolume = start; break;
            case "Shake": Settings.ShakeStrength = start; break;
            // Stands for TextSize; any other row name would land here as well, so a new stepper
            // needs a case of its own.
            default: Settings.TextScale = start; break;
        }
        // The sign picks the button and the size gives the number of taps: -3 is three taps on
        // Down.
        string button = presses < 0 ? "Down" : "Up";
        for (int i = 0; i < Math.Abs(presses); i++) Tap($"Settings/Panel/Window/{row}/{button}");
        // Compared to three decimals, because repeated steps of a tenth are not exact in floating
        // point.
        Assert.Equal(end, read(Settings), 3);
        string shown = flow.Ui.SceneObject.Find($"Settings/Panel/Window/{row}/Value")!.GetComponent<Text>()!.Value;
        // Rounded before the cast, since a cast alone would cut a product just under 70 down to
        // 69.
        Assert.Equal($"{(int)MathF.Round(end * 100f)}%", shown);
    }

    [Fact]
    public void Switches_write_the_record_and_the_settings_and_show_on_or_off()
    {
        OpenScreen();
        Tap("Settings/Panel/Window/Sound/Toggle");
        Tap("Settings/Panel/Window/Vibration/Toggle");
        Tap("Settings/Panel/Window/DamageNumbers/Toggle");
        Tap("Settings/Panel/Window/ReducedMotion/Toggle");
        // Sound and vibration are kept in the record, the other two in the settings. One tap flips
        // a switch, so the expected values are the opposite of the defaults: the first two begin
        // on, the last two off.
        Assert.Equal((false, false, true, true), (flow.Data.Sound, flow.Data.Vibration, Settings.DamageNumbers, Settings.ReducedMotion));
        Assert.Equal(["Off", "Off", "On", "On"], new[] { "Sound", "Vibration", "DamageNumbers", "ReducedMotion" }
            .Select(r => flow.Ui.SceneObject.Find($"Settings/Panel/Window/{r}/Toggle/Value")!.GetComponent<Text>()!.Value));
    }

    /// <summary>
    /// The pair left out, vibration on with full motion, is the one under which nothing overrides
    /// the shake row.
    /// </summary>
    public static TheoryData<bool, bool> ShakeOverrides => new()
    {
        // vibration, reduced motion
        { false, false },
        { true, true },
        { false, true },
    };

    /// <summary>The shake row never says one thing while the shake does another, and never changes what does not apply.</summary>
    [Theory]
    [MemberData(nameof(ShakeOverrides))]
    public void While_vibration_is_off_or_motion_reduced_the_shake_row_is_off_and_its_steppers_do_nothing(bool vibration, bool reduced)
    {
        string Shown() => flow.Ui.SceneObject.Find("Settings/Panel/Window/Shake/Value")!.GetComponent<Text>()!.Value;
        Button Stepper(string name) => flow.Ui.SceneObject.Find($"Settings/Panel/Window/Shake/{name}")!.GetComponent<Button>()!;
        // Set before any override is in force; 0.6 is the strength that has to survive until the
        // override is lifted.
        Settings.ShakeStrength = 0.6f;
        OpenScreen();
        if (!vibration) Tap("Settings/Panel/Window/Vibration/Toggle");
        if (reduced) Tap("Settings/Panel/Window/ReducedMotion/Toggle");
        Assert.Equal("Off", Shown());
        Assert.False(Stepper("Down").Interactable || Stepper("Up").Interactable);
        Tap("Settings/Panel/Window/Shake/Down");
        // Calls the handler on the screen itself, past the button and its Interactable flag, so
        // the refusal has to be in the handler too.
        Screen.ShakeUp();
        // ShakeSetting gives the strength the player chose, even while an override keeps the row
        // at Off.
        Assert.Equal(0.6f, Settings.ShakeSetting, 3);

        // Lifting the override brings back the strength set, and the steppers with it.
        if (!vibration) Tap("Settings/Panel/Window/Vibration/Toggle");
        if (reduced) Tap("Settings/Panel/Window/ReducedMotion/Toggle");
        Assert.Equal("60%", Shown());
        // One working press takes 0.6 to 0.5, which shows that the steppers act again and start
        // from the kept strength.
        Tap("Settings/Panel/Window/Shake/Down");
        Assert.Equal(0.5f, Settings.ShakeStrength, 3);
    }

    [Fact]
    public void Sound_off_plays_nothing_and_on_again_plays()
    {
        // The manager gets a clip of its own for the tap sound, and the frame after it lets the
        // new component start before it is used.
        var sounds = flow.Sim.Scene.CreateObject("Audio").AddComponent(new AudioManager { tap = new AudioClip("tap", "tap.wav", 0.1f) });
        flow.Sim.RunFrames(1);
        OpenScreen();
        Tap("Settings/Panel/Window/Sound/Toggle");
        // Drops whatever was recorded up to here, so that the empty list speaks for the one call
        // that follows.
        speaker.Clear();
        sounds.Tap();
        Assert.Empty(speaker.OneShots);
        Tap("Settings/Panel/Window/Sound/Toggle");
        // The recording is not cleared again, so a single shot also means that the tap which
        // switched sound back on left none.
        sounds.Tap();
        Assert.Single(speaker.OneShots);
    }

    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(0.5f, 0.8f, 0.2f)]
    [InlineData(0f, 1f, 1f)]
    [InlineData(1f, 0.3f, 0f)]
    public void The_device_takes_the_master_volume_and_each_sound_its_channels_volume(float master, float effects, float music)
    {
        Settings.MasterVolume = master;
        Settings.EffectsVolume = effects;
        Settings.MusicVolume = music;
        // The frame carries the new settings over to the audio system and the device.
        flow.Sim.RunFrames(1);
        Assert.Equal(master, speaker.MasterVolume, 4);

        var audio = flow.Sim.Audio();
        audio.PlayClipAtPoint(new AudioClip("tap", "sounds/tap.wav", 0.1f), default, 2f);
        // The clip's own volume is multiplied by the effects volume, with master left out because
        // the device applies that itself: with master 0.5 and effects 0.8, a clip played at 2 is
        // recorded at 1.6.
        Assert.Equal(2f * effects, speaker.OneShots.Last().Volume, 4);
        Assert.Equal(music, audio.ChannelVolume(AudioChannel.Music), 4);
    }

    [Fact]
    public void Volumes_set_before_the_world_starts_reach_the_device_on_its_first_frame()
    {
        // A second world beside the one from the constructor, needed because that one has already
        // been spawned.
        using var fresh = new FlowFixture();
        var device = new RecordingAudioBackend();
        fresh.Sim.Audio().Install(device);
        PlayerSettingsOf(fresh).MasterVolume = 0.6f;
        PlayerSettingsOf(fresh).EffectsVolume = 0.5f;
        PlayerSettingsOf(fresh).MusicVolume = 0.25f;
        // No frame is run by hand after this, so the spawn itself has to bring the volumes to the
        // device.
        fresh.Spawn();
        Assert.Equal(0.6f, device.MasterVolume, 4);
        Assert.Equal(0.5f, fresh.Sim.Audio().EffectsVolume, 4);
        Assert.Equal(0.25f, fresh.Sim.Audio().MusicVolume, 4);
    }

    /// <summary>
    /// Finds the settings through the fixture's own simulation, as two worlds are alive in the test
    /// that uses it and Current takes no world to choose by.
    /// </summary>
    private static PlayerSettings PlayerSettingsOf(FlowFixture fixture) => PlayerSettings.Find(fixture.Sim)!;

    /// <summary>
    /// The sizes are those at scale 1. The title is scaled although the screen is not opened in
    /// this test.
    /// </summary>
    [Theory]
    [InlineData("TopBar/Level/Label", 60)]
    [InlineData("TopBar/Coins/Count", 58)]
    [InlineData("StartControl/Prompt/Label", 88)]
    [InlineData("NextControl/Button/Label", 72)]
    [InlineData("Settings/Panel/Window/Title", 80)]
    public void Text_size_scales_the_hud_texts_from_their_authored_size_and_back(string path, int authored)
    {
        var text = flow.Ui.SceneObject.Find(path)!.GetComponent<Text>()!;
        Assert.Equal(authored, text.FontSize);
        Settings.TextScale = 1.5f;
        Assert.Equal((int)MathF.Round(authored * 1.5f), text.FontSize);
        // Goes from 1.5 straight to 1.2 to show that scaling starts from the authored size: 60
        // must give 72, where scaling the enlarged 90 would give 108. No frame runs in between, so
        // the size follows the setting at once.
        Settings.TextScale = 1.2f;
        Assert.Equal((int)MathF.Round(authored * 1.2f), text.FontSize);
        Settings.TextScale = 1f;
        Assert.Equal(authored, text.FontSize);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Reduced_motion_keeps_the_wave_captions_at_their_own_size(bool reduced)
    {
        // Set before the caption is started, so the whole animation runs under the setting.
        Settings.ReducedMotion = reduced;
        var caption = flow.Ui.animatorAction[1].SceneObject;
        var body = caption.Find("Body")!;
        flow.Ui.ActiveActionTextAnimation(1);
        var scales = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            flow.Sim.RunFrames(1);
            // Sizes are taken just while the body shows; its scale while hidden says nothing about
            // what the player sees.
            if (body.ActiveSelf) scales.Add(body.Transform.LocalScale.X);
        }
        // Guards the check below, which would pass on an empty list if the caption had not
        // appeared at all.
        Assert.NotEmpty(scales);
        // Without reduced motion at least one frame has to be more than a tenth off full size, so
        // the case proves that there is an animation to still.
        if (reduced) Assert.All(scales, s => Assert.Equal(1f, s, 4));
        else Assert.Contains(scales, s => MathF.Abs(s - 1f) > 0.1f);
    }

    [Fact]
    public void Reduced_motion_switched_on_mid_game_stills_the_start_prompt_too()
    {
        var prompt = flow.Ui.SceneObject.Find("StartControl/Prompt")!;
        // The prompt has been live since the spawn, and no settling frame is allowed: the first of
        // the 60 sampled frames must already be at full size.
        Settings.ReducedMotion = true;
        var scales = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            flow.Sim.RunFrames(1);
            scales.Add(prompt.Transform.LocalScale.X);
        }
        Assert.All(scales, s => Assert.Equal(1f, s, 4));
    }
}
