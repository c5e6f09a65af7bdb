using Gunwright.Engine.Input;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;

namespace Gunwright.Game.UI;

/// <summary>
/// The pause menu: Escape or the gamepad's Start opens it anywhere, and so does the window
/// losing its focus; the game's clock stands still until the player resumes. Resume (also
/// Escape, Enter on it, the pad's B) goes on, Settings (S) and Controls (C) open those
/// screens in its place and it comes back when they close, Save replay (R) asks the host to
/// keep the run so far as a replay, Quit (Q) asks the host to end the run. Its buttons are
/// the HUD's own, so the pointer, the keyboard, the gamepad, the autopilot and the tests
/// all press them alike.
/// </summary>
public sealed class PauseMenu : UIScreen
{
    /// <summary>The menu over the whole HUD, shown while paused (and not in the settings).</summary>
    public SceneObject? panel;

    /// <summary>The menu's window; it shrinks to fit a low screen.</summary>
    public RectTransform? window;

    [NonSerialized] private bool paused;
    [NonSerialized] private UIScreen? away;
    [NonSerialized] private float pausedTimeScale = 1f;

    /// <summary>Whether the game is paused: the menu is up, or its settings are.</summary>
    public bool IsPaused => paused;

    /// <summary>The player chose Quit: the host should end the run.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsShown => panel.Live() && panel.ActiveSelf;

    /// <summary>Pauses <paramref name="simulation"/>'s game with its menu up; false when its scene has none.</summary>
    public static bool OpenIn(Simulation simulation)
    {
        var menu = simulation.FindSingleton<PauseMenu>();
        if (menu == null) return false;
        using var scope = simulation.MakeCurrent();
        menu.Open();
        return true;
    }

    /// <summary>Opens the controls screen from <paramref name="simulation"/>'s pause menu, which must be up.</summary>
    public static void ControlsIn(Simulation simulation)
    {
        var menu = simulation.FindSingleton<PauseMenu>();
        if (menu == null) return;
        using var scope = simulation.MakeCurrent();
        menu.OpenControls();
    }

    public static bool IsPausedIn(Simulation simulation) => simulation.FindSingleton<PauseMenu>()?.IsPaused == true;

    public static bool QuitRequestedIn(Simulation simulation) => simulation.FindSingleton<PauseMenu>()?.QuitRequested == true;

    protected override void Start()
    {
        if (!paused) this.Require(panel, nameof(panel)).SetActive(false);
    }

    // The window lost the focus: the game waits, with the menu up, until the player resumes.
    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (pauseStatus) Open();
    }

    protected override void Update()
    {
        var input = InputSystem.For(Simulation);
        var events = EventSystem.For(Simulation);
        if (events.KeysCaptured || events.FocusedInputField != null) return;
        bool escape = input.GetKeyDown(Key.Escape) && !events.CancelUsed;
        bool start = input.GetGamepadButtonDown(GamepadButton.Start);
        if (!paused && (escape || start)) Open();
        else if (paused && IsShown && start) Resume();
    }

    // A screen opened from here closes on its own; the menu comes back then.
    protected override void LateUpdate()
    {
        if (IsShown && window.Live()) WindowFit.Fit(window!, this);
        if (away == null || (away.Live() && away.IsOpen)) return;
        away = null;
        if (paused) this.Require(panel, nameof(panel)).SetActive(true);
    }

    public override bool IsOpen => IsShown;

    /// <summary>Pauses the game and shows the menu; nothing more when it is already paused.</summary>
    public override void Open()
    {
        if (paused) return;
        paused = true;
        pausedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        this.Require(panel, nameof(panel)).SetActive(true);
    }

    /// <summary>The same as <see cref="Resume"/>.</summary>
    public override void Close() => Resume();

    /// <summary>Hides the menu and lets the game's clock run again as it ran before the pause.</summary>
    public void Resume()
    {
        if (!paused) return;
        paused = false;
        if (away.Live() && away!.IsOpen) away.Close();
        away = null;
        this.Require(panel, nameof(panel)).SetActive(false);
        Time.TimeScale = pausedTimeScale;
    }

    /// <summary>The settings screen, in place of the menu until it closes.</summary>
    public void OpenSettings() => OpenInstead(Singleton<SettingsScreen>.Find());

    /// <summary>The controls screen, in place of the menu until it closes.</summary>
    public void OpenControls() => OpenInstead(Singleton<ControlsScreen>.Find());

    private void OpenInstead(UIScreen? screen)
    {
        if (!paused || screen == null || away != null) return;
        screen.Open();
        if (!screen.IsOpen) return;
        away = screen;
        this.Require(panel, nameof(panel)).SetActive(false);
    }

    /// <summary>Asks the host to end the run.</summary>
    public void Quit() => QuitRequested = true;

    [NonSerialized] private int replaySaves;

    /// <summary>Asks the host to keep the run so far as a replay the player can send.</summary>
    public void SaveReplay() => replaySaves++;

    /// <summary>Whether the player asked for the run to be kept as a replay since the host last looked.</summary>
    public static bool TakeReplaySaveIn(Simulation simulation)
    {
        var menu = simulation.FindSingleton<PauseMenu>();
        if (menu == null || menu.replaySaves == 0) return false;
        menu.replaySaves = 0;
        return true;
    }
}
