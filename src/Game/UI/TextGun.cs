using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;

namespace Gunwright.Game.UI;

/// <summary>
/// The "Choose Weapon" caption standing in a level: it tells the HUD it is the caption of
/// the level spawned last, which the level's start shows and the first gun hides.
/// </summary>
public sealed class TextGun : Behaviour
{
    public string text = "Choose Weapon";

    private WorldText? _worldText = null;

    protected override void Awake() => GameUI.Instance.chooseWeaponText = SceneObject;

    protected override void Start() => this.Require(_worldText, nameof(_worldText)).Value = text;
}
