using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Animation;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.GunParts;
using Gunwright.Game.Progress;

namespace Gunwright.Game.UI;

/// <summary>
/// The HUD's references and the small operations the rest of the game calls on it: the
/// level number, the coin counter, the level controls by index, the fog, the gun parts
/// panel, the wave captions and the wave indicator.
/// </summary>
public sealed class GameUI : Behaviour
{
    /// <summary>The trigger every wave caption's controller declares.</summary>
    public const string CaptionTrigger = "text";

    public Text? lvlNum;

    /// <summary>A second level text, authored; nothing writes it.</summary>
    public Text? lvlNum1;

    /// <summary>The level controls by index: 0 start, 1 restart after a loss, 2 next level after a win.</summary>
    public SceneObject[] Buttons = [];

    public Canvas? canvasUI;
    public Text? cointText;

    /// <summary>The layout rectangle of <see cref="canvasUI"/>, taken before the first frame; the pointers read it.</summary>
    [NonSerialized] public RectTransform? mCanvas;

    /// <summary>The wave captions: 0 announces a wave, 1 marks its enemies' release.</summary>
    public Animator[] animatorAction = [];

    public Stages? Stages;

    /// <summary>The gun parts panel, shown while a gun's parts lie in the labyrinth.</summary>
    public GunPartsUIPanel? GunPartsUIPanel;

    /// <summary>The fog overlay, shown from each level spawn until the player takes its first gun.</summary>
    public SceneObject? Fog;

    /// <summary>The upgrade screen, shown at every level spawn until the level starts.</summary>
    public UIUpgradeScreen? UIUpgradeScreen;

    /// <summary>The pointer layer: the screen-edge arrows to gun parts.</summary>
    public WindowsPointer? WindowsPointer;

    /// <summary>The "Choose Weapon" caption of the level spawned last; its <see cref="TextGun"/> writes it.</summary>
    [NonSerialized] public SceneObject? chooseWeaponText;

    public static GameUI Instance => Singleton<GameUI>.Instance;

    protected override void Start()
    {
        mCanvas = this.Require(canvasUI, nameof(canvasUI)).RectTransform;
        FocusLevelControls();
    }

    // A level control is the one thing to do when it shows, so the keyboard's focus goes to
    // it; the start control covers the whole screen, so its focus is shown round its prompt.
    private void FocusLevelControls()
    {
        foreach (var control in Buttons)
        {
            if (!control.Live()) continue;
            var button = control.GetComponent<Button>() ?? control.GetComponentInChildren<Button>(includeInactive: true);
            if (button == null) continue;
            button.FirstFocus = true;
            if (!button.FocusRect.Live() && button.SceneObject == control)
                button.FocusRect = control.GetComponentInChildren<PromptText>(includeInactive: true)?.GetComponent<RectTransform>();
        }
    }

    /// <summary>Shows the level number as "Level {0}".</summary>
    public void ChangeLvlNum(int num) =>
        this.Require(lvlNum, nameof(lvlNum)).Value = string.Format(CultureInfo.InvariantCulture, "Level {0}", num);

    /// <summary>Credits coins to the progress record (saved at once) and redraws the counter; 0 just refreshes it.</summary>
    public void AddCoins(int count)
    {
        var data = GameData.Instance;
        data.AddMoney(count);
        ShowCoins(data.Money);
    }

    /// <summary>Takes coins from the progress record, never below 0, and redraws the counter.</summary>
    public void RemoveCoins(int count)
    {
        var data = GameData.Instance;
        data.RemoveMoney(count);
        ShowCoins(data.Money);
    }

    /// <summary>Redraws the counter from the progress record without changing it.</summary>
    public void UpdateCoins() => ShowCoins(GameData.Instance.Money);

    public void ActiveButton(int numButton, bool isActive) => Buttons[numButton].SetActive(isActive);

    public void ActiveUIUpdateScreen(bool value) =>
        this.Require(UIUpgradeScreen, nameof(UIUpgradeScreen)).SceneObject.SetActive(value);

    public void ActiveFog(bool value) => this.Require(Fog, nameof(Fog)).SetActive(value);

    public void ActiveGunParts(bool value) => this.Require(GunPartsUIPanel, nameof(GunPartsUIPanel)).SceneObject.SetActive(value);

    /// <summary>Plays wave caption <paramref name="num"/>.</summary>
    public void ActiveActionTextAnimation(int num) => animatorAction[num].SetTrigger(CaptionTrigger);

    /// <summary>A world position in the canvas's units, measured from its centre, as the main camera sees it.</summary>
    internal Vector2 GetWorldPositionToScreen(Vector3 position)
    {
        var cam = Camera.Main(Simulation)
            ?? throw new InvalidOperationException($"{Path}: the scene has no main camera to place a world position on the HUD");
        var canvas = mCanvas ?? throw new InvalidOperationException($"{Path}: world positions are placed on the HUD from its first frame on");
        return CanvasProjection.WorldToCanvas(cam, cam.PixelWidth, cam.PixelHeight, canvas, position);
    }

    private void ShowCoins(int total) => this.Require(cointText, nameof(cointText)).Value = total.ToString(CultureInfo.InvariantCulture);
}
