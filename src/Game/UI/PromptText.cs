using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// A text that says what to press in the words of the device used last: "Click to start",
/// "Tap to start", "Press Space to start", "Press A to start". An empty variant keeps the
/// touch words, which are the text as authored unless given. "{confirm}" in the keyboard
/// words names the key that confirms as the player has bound it (Space while it is one).
/// </summary>
public sealed class PromptText : Behaviour
{
    public string mouse = "";
    public string touch = "";
    public string keyboard = "";
    public string gamepad = "";

    [NonSerialized] private Text? text;
    [NonSerialized] private PromptDevice? shown;
    [NonSerialized] private int shownBindings = -1;

    /// <summary>The words for <paramref name="device"/>.</summary>
    public string For(PromptDevice device) => device switch
    {
        PromptDevice.Mouse when mouse.Length > 0 => mouse,
        PromptDevice.Keyboard when keyboard.Length > 0 => keyboard.Replace("{confirm}", ConfirmKey(), StringComparison.Ordinal),
        PromptDevice.Gamepad when gamepad.Length > 0 => gamepad,
        _ => touch,
    };

    protected override void Awake()
    {
        text = GetComponent<Text>() ?? throw new InvalidOperationException($"{Path}: a prompt needs a Text on its object");
        if (touch.Length == 0) touch = text.Value;
    }

    protected override void OnEnable() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        var device = PromptInput.Current;
        int bindings = KeyBindings.For(Simulation).Version;
        if ((shown == device && shownBindings == bindings) || text == null) return;
        shown = device;
        shownBindings = bindings;
        text.Value = For(device);
    }

    private string ConfirmKey()
    {
        var bindings = KeyBindings.For(Simulation);
        return bindings.CommandOf(Key.Space) == InputCommand.Confirm ? "Space" : KeyNames.Of(bindings.Get(InputCommand.Confirm, 0));
    }
}
