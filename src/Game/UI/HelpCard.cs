using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.UI;

/// <summary>
/// The first-run help: on the waiting screen, until the player has dismissed it once, a card
/// says how to move ("Drag to move — your gun fires by itself", or its keyboard or gamepad
/// words, which follow the device as the player tries the keys or the stick). A tap, Space,
/// Enter or the gamepad's A dismisses it for good (<see cref="PlayerSettings.HelpSeen"/>).
/// The card takes no press itself: the press that dismisses it does what it would have done
/// anyway, so the waiting screen's controls work as ever beneath it.
/// </summary>
public sealed class HelpCard : Behaviour
{
    /// <summary>The card, shown while the help is due.</summary>
    public SceneObject? body;

    [NonSerialized] private bool seen = true;
    [NonSerialized] private PlayerSettings? settings;

    public bool IsShown => body.Live() && body.ActiveSelf;

    protected override void Start()
    {
        settings = PlayerSettings.Find(Simulation);
        seen = settings == null || settings.HelpSeen;
        Follow();
    }

    protected override void LateUpdate()
    {
        var input = InputSystem.For(Simulation);
        if (IsShown && (PromptInput.PointerPressed(input) || PromptInput.Confirmed(input))) Dismiss();
        Follow();
    }

    /// <summary>Hides the card and remembers that the player has seen it.</summary>
    public void Dismiss()
    {
        if (!seen && settings != null) settings.HelpSeen = true;
        seen = true;
        Follow();
    }

    private void Follow()
    {
        if (!body.Live()) return;
        var ui = Singleton<GameUI>.Find();
        bool waiting = ui != null && ui.Buttons.Length > 0 && ui.Buttons[0].Live() && ui.Buttons[0].ActiveSelf;
        bool show = !seen && waiting && Singleton<SettingsScreen>.Find() is not { IsOpen: true };
        if (body.ActiveSelf != show) body.SetActive(show);
    }
}
