using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// A text that says what to press in the words of the device used last: "Click to start",
/// "Tap to start", "Press Space to start", "Press A to start". An empty variant keeps the
/// touch words, which are the text as authored unless given.
/// </summary>
public sealed class PromptText : Behaviour
{
    public string mouse = "";
    public string touch = "";
    public string keyboard = "";
    public string gamepad = "";

    [NonSerialized] private Text? text;
    [NonSerialized] private PromptDevice? shown;

    /// <summary>The words for <paramref name="device"/>.</summary>
    public string For(PromptDevice device) => device switch
    {
        PromptDevice.Mouse when mouse.Length > 0 => mouse,
        PromptDevice.Keyboard when keyboard.Length > 0 => keyboard,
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
        if (shown == device || text == null) return;
        shown = device;
        text.Value = For(device);
    }
}
