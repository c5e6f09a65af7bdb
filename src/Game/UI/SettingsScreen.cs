using System.Globalization;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.UI;

/// <summary>
/// The player's settings: sound and vibration (the progress record's own switches), master,
/// effects and music volume, screen shake (the desktop's vibration, so it follows the vibration
/// switch and reduced motion, see <see cref="ShakeApplies"/>), damage numbers, text size and reduced motion. It opens
/// from the gear on the waiting screen or from the desktop's pause menu, and the game's
/// clock stands still while it is open. Each control writes its setting at once; what the
/// settings change is applied by <see cref="SettingsApplier"/> and by the parts that read them.
/// </summary>
public sealed class SettingsScreen : UIScreen
{
    /// <summary>What one press of a volume or shake control moves it by.</summary>
    public const float Step = 0.1f;

    /// <summary>The share of the canvas the window may cover at most, on either side.</summary>
    public const float MaxShare = WindowFit.MaxShare;

    /// <summary>The screen over the whole HUD, shown while it is open.</summary>
    public SceneObject? panel;

    /// <summary>The window of controls inside the panel; it shrinks to fit a window lower than it is tall.</summary>
    public RectTransform? window;

    /// <summary>The gear that opens the screen, shown while a level waits for its start.</summary>
    public SceneObject? gear;

    public Text? soundValue;
    public Text? vibrationValue;
    public Text? masterValue;
    public Text? effectsValue;
    public Text? musicValue;
    public Text? shakeValue;
    public Text? damageNumbersValue;
    public Text? textSizeValue;
    public Text? reducedMotionValue;

    /// <summary>The shake's steppers, switched off while vibration is off or motion reduced.</summary>
    public Button? shakeDownButton;

    public Button? shakeUpButton;

    [NonSerialized] private float pausedTimeScale = 1f;

    public override bool IsOpen => panel.Live() && panel.ActiveSelf;

    /// <summary>Opens the settings of <paramref name="simulation"/>'s game; false when its scene has none.</summary>
    public static bool OpenIn(Simulation simulation)
    {
        var screen = simulation.FindSingleton<SettingsScreen>();
        if (screen == null) return false;
        using var scope = simulation.MakeCurrent();
        screen.Open();
        return true;
    }

    /// <summary>Whether the settings of <paramref name="simulation"/>'s game are open.</summary>
    public static bool IsOpenIn(Simulation simulation) => simulation.FindSingleton<SettingsScreen>()?.IsOpen == true;

    /// <summary>Closes the settings of <paramref name="simulation"/>'s game if they are open.</summary>
    public static void CloseIn(Simulation simulation)
    {
        var screen = simulation.FindSingleton<SettingsScreen>();
        if (screen == null) return;
        using var scope = simulation.MakeCurrent();
        screen.Close();
    }

    protected override void Start()
    {
        this.Require(panel, nameof(panel)).SetActive(false);
        ShowGear();
    }

    protected override void LateUpdate()
    {
        ShowGear();
        if (IsOpen) FitWindow();
    }

    private void FitWindow()
    {
        if (window.Live()) WindowFit.Fit(window!, this);
    }

    public override void Open()
    {
        var window = this.Require(panel, nameof(panel));
        if (window.ActiveSelf) return;
        pausedTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        window.SetActive(true);
        Refresh();
        ShowGear();
    }

    public override void Close()
    {
        var window = this.Require(panel, nameof(panel));
        if (!window.ActiveSelf) return;
        window.SetActive(false);
        Time.TimeScale = pausedTimeScale;
        ShowGear();
    }

    public void ToggleSound()
    {
        var data = GameData.Instance;
        data.Sound = !data.Sound;
        Refresh();
    }

    public void ToggleVibration()
    {
        var data = GameData.Instance;
        data.Vibration = !data.Vibration;
        Refresh();
    }

    public void MasterDown() => Change(s => s.MasterVolume = Stepped(s.MasterVolume, -1));

    public void MasterUp() => Change(s => s.MasterVolume = Stepped(s.MasterVolume, 1));

    public void EffectsDown() => Change(s => s.EffectsVolume = Stepped(s.EffectsVolume, -1));

    public void EffectsUp() => Change(s => s.EffectsVolume = Stepped(s.EffectsVolume, 1));

    public void MusicDown() => Change(s => s.MusicVolume = Stepped(s.MusicVolume, -1));

    public void MusicUp() => Change(s => s.MusicVolume = Stepped(s.MusicVolume, 1));

    // The shake's own value, not the zero that reduced motion reads it as; nothing while another setting has the shake off.
    public void ShakeDown()
    {
        if (ShakeApplies()) Change(s => s.ShakeStrength = Stepped(s.ShakeSetting, -1));
    }

    public void ShakeUp()
    {
        if (ShakeApplies()) Change(s => s.ShakeStrength = Stepped(s.ShakeSetting, 1));
    }

    /// <summary>
    /// Whether the shake strength has any effect: the shake is the desktop's vibration, so
    /// the vibration switch turns it off, and reduced motion turns off every motion. While
    /// either does, the shake row says "Off" and its steppers are switched off, keeping the
    /// strength set for when the shake comes back.
    /// </summary>
    public static bool ShakeApplies() => GameData.Instance.Vibration && !PlayerSettings.Current.ReducedMotion;

    public void ToggleDamageNumbers() => Change(s => s.DamageNumbers = !s.DamageNumbers);

    public void TextSizeDown() => Change(s => s.TextScale = Stepped(s.TextScale, -1));

    public void TextSizeUp() => Change(s => s.TextScale = Stepped(s.TextScale, 1));

    public void ToggleReducedMotion() => Change(s => s.ReducedMotion = !s.ReducedMotion);

    /// <summary>Every control's value as the settings stand.</summary>
    public void Refresh()
    {
        var data = GameData.Instance;
        var settings = PlayerSettings.Current;
        Show(soundValue, OnOff(data.Sound));
        Show(vibrationValue, OnOff(data.Vibration));
        Show(masterValue, Percent(settings.MasterVolume));
        Show(effectsValue, Percent(settings.EffectsVolume));
        Show(musicValue, Percent(settings.MusicVolume));
        bool shake = ShakeApplies();
        Show(shakeValue, shake ? Percent(settings.ShakeSetting) : "Off");
        if (shakeDownButton.Live()) shakeDownButton!.Interactable = shake;
        if (shakeUpButton.Live()) shakeUpButton!.Interactable = shake;
        Show(damageNumbersValue, OnOff(settings.DamageNumbers));
        Show(textSizeValue, Percent(settings.TextScale));
        Show(reducedMotionValue, OnOff(settings.ReducedMotion));
    }

    private void Change(Action<PlayerSettings> change)
    {
        change(PlayerSettings.Current);
        Refresh();
    }

    // Whole tenths, so repeated presses never drift between the marks.
    private static float Stepped(float value, int direction) => MathF.Round(value / Step + direction) * Step;

    private void ShowGear()
    {
        if (!gear.Live()) return;
        var ui = Singleton<GameUI>.Find();
        bool waiting = ui != null && ui.Buttons.Length > 0 && ui.Buttons[0].Live() && ui.Buttons[0].ActiveSelf;
        bool show = waiting && !IsOpen;
        if (gear.ActiveSelf != show) gear.SetActive(show);
    }

    private static void Show(Text? text, string value)
    {
        if (text.Live()) text!.Value = value;
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static string Percent(float value) =>
        string.Format(CultureInfo.InvariantCulture, "{0}%", (int)MathF.Round(value * 100f));
}
