using Gunwright.Engine.Input;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// A text that says what to press in the words of the device used last: "Click to start",
/// "Tap to start", "Press Space to start", "Press A to start". An empty variant keeps the
/// touch words, which are the text as authored unless given. "{confirm}" in the keyboard
/// words names the key that confirms as the player has bound it (Space while it is one),
/// and "{move}" the steering keys as bound ("Arrow keys or WASD" until they are changed).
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
        PromptDevice.Keyboard when keyboard.Length > 0 => keyboard
            .Replace("{confirm}", ConfirmKey(), StringComparison.Ordinal)
            .Replace("{move}", MoveKeys(KeyBindings.For(Simulation)), StringComparison.Ordinal),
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

    /// <summary>The steering keys as bound, a set of four for each slot: "Arrow keys or WASD" as shipped.</summary>
    public static string MoveKeys(KeyBindings bindings)
    {
        InputCommand[] order = [InputCommand.Up, InputCommand.Left, InputCommand.Down, InputCommand.Right];
        var sets = new List<string>();
        for (int slot = 0; slot < KeyBindings.SlotsPerCommand; slot++)
        {
            var keys = order.Select(c => bindings.Get(c, slot)).ToArray();
            if (keys.All(k => k == Key.None)) continue;
            sets.Add(keys.SequenceEqual([Key.Up, Key.Left, Key.Down, Key.Right]) ? "Arrow keys"
                : string.Concat(keys.Select(KeyNames.Of)));
        }
        return sets.Count == 0 ? "the stick" : string.Join(" or ", sets);
    }

    private string ConfirmKey()
    {
        var bindings = KeyBindings.For(Simulation);
        return bindings.CommandOf(Key.Space) == InputCommand.Confirm ? "Space" : KeyNames.Of(bindings.Get(InputCommand.Confirm, 0));
    }
}
