using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;

namespace Gunwright.Game.UI;

/// <summary>
/// The card beside the restart and next-level controls: the level's play time (from the
/// start control to its end), kills, coins, gun parts collected and damage taken, and the
/// best time of the level ("New best!" when a win beats it). Kills, coins and parts are
/// the <see cref="PlayObserver"/>'s (the per-level record the progress code keeps), the
/// same counts the autopilot reports, and so are the level's number and template; the time and
/// the damage it watches itself, from the start control to the level's end. The card
/// never takes a press, so the controls beside it stay as they are.
/// </summary>
public sealed class EndCard : Behaviour
{
    /// <summary>The room kept between the card and the control above it, as a share of the height of the control's lower edge.</summary>
    public const float Gap = 0.02f;

    /// <summary>The card itself, shown while a restart or next-level control is.</summary>
    public SceneObject? body;

    public Text? titleText;
    public Text? timeText;
    public Text? killsText;
    public Text? coinsText;
    public Text? partsText;
    public Text? damageText;
    public Text? bestText;

    [NonSerialized] private SceneObject? level;
    [NonSerialized] private float seconds;
    [NonSerialized] private int damage;
    [NonSerialized] private float lastHealth = -1f;
    [NonSerialized] private PlayObserver? observer;
    [NonSerialized] private EndCardFigures shownFigures;

    /// <summary>The figures of the level being played, or of the one just ended.</summary>
    public EndCardFigures Figures
    {
        get
        {
            var record = observer?.Current;
            return new EndCardFigures(seconds, record?.Kills ?? 0, record?.Coins ?? 0, record?.PartsCollected ?? 0, damage);
        }
    }

    /// <summary>Whether the last win set the level's best time.</summary>
    public bool NewBest { get; private set; }

    public bool IsShown => body.Live() && body.ActiveSelf;

    protected override void Start()
    {
        observer = PlayObserver.For(Simulation);
        if (body.Live()) body.SetActive(false);
    }

    protected override void LateUpdate()
    {
        var data = Singleton<GameData>.Find();
        var ui = Singleton<GameUI>.Find();
        var core = Singleton<GameCore>.Find();
        if (data == null || ui == null || core == null || ui.Buttons.Length < 3) return;
        if (data.CurrentLvl != level)
        {
            level = data.CurrentLvl;
            seconds = 0f;
            damage = 0;
            lastHealth = -1f;
        }
        bool playing = ui.Buttons[0].Live() && !ui.Buttons[0].ActiveSelf && !core.isGameOver;
        if (playing)
        {
            seconds += Time.DeltaTime;
            WatchHealth();
        }

        bool lost = ui.Buttons[1].Live() && ui.Buttons[1].ActiveSelf;
        bool won = ui.Buttons[2].Live() && ui.Buttons[2].ActiveSelf;
        if ((lost || won) && !IsShown) Show(won);
        else if (!lost && !won && IsShown) body!.SetActive(false);
        // Coins still fly in after a win, so the counts follow the level to the end.
        if (IsShown && Figures != shownFigures) ShowFigures();
        if (IsShown) FitBelow(ui.Buttons[won ? 2 : 1]);
    }

    // A wide, low window leaves less room under the control than the card's height: it
    // shrinks towards the foot of the screen rather than reach over the control. A control
    // laid out beside the card (a wide window's layout) leaves it its full size.
    private void FitBelow(SceneObject control)
    {
        var button = control.GetComponent<Button>() ?? control.GetComponentInChildren<Button>();
        var card = body!.GetComponent<RectTransform>();
        var above = button?.GetComponent<RectTransform>();
        if (card == null || above == null || !card.Geometry.IsValid || !above.Geometry.IsValid) return;
        var box = card.Geometry.ScreenBounds;
        float scale = body.Transform.LocalScale.Y;
        if (box.Height <= 0f || scale <= 0f) return;
        var over = above.Geometry.ScreenBounds;
        // The card's reach across at its full size, about its pivot.
        float pivotX = box.XMin + card.Pivot.X * box.Width, fullWidth = box.Width / scale;
        float left = pivotX - card.Pivot.X * fullWidth, right = left + fullWidth;
        bool beside = over.XMax <= left || right <= over.XMin;
        float room = over.YMin - box.YMin - Gap * over.YMin;
        float fit = beside ? 1f : Math.Clamp(room / (box.Height / scale), 0.4f, 1f);
        if (MathF.Abs(fit - scale) > 1e-3f) body.Transform.LocalScale = new Vector3(fit, fit, 1f);
    }

    private void WatchHealth()
    {
        var player = Singleton<GameManager>.Find()?.Player;
        if (!player.Live()) return;
        float health = player.HealthBar.GetCountHealth();
        if (lastHealth >= 0f && health < lastHealth) damage += (int)MathF.Round(lastHealth - health);
        lastHealth = health;
    }

    private void Show(bool won)
    {
        var settings = PlayerSettings.Current;
        // The level's own record, taken at its spawn: the progress record has moved on by now.
        var played = observer?.Current;
        int template = played?.Template ?? 0, number = played?.Level ?? 0;
        NewBest = won && settings.OfferTime(template, number, seconds);
        body!.SetActive(true);
        Write(titleText, won ? "Cleared in" : "Lasted");
        var best = settings.BestTime(template, number);
        Write(bestText, NewBest ? "New best!" : best is float b ? "Best " + EndCardFigures.FormatTime(b) : "");
        ShowFigures();
    }

    private void ShowFigures()
    {
        shownFigures = Figures;
        Write(timeText, EndCardFigures.FormatTime(shownFigures.Seconds));
        Write(killsText, Number(shownFigures.Kills));
        Write(coinsText, Number(shownFigures.Coins));
        Write(partsText, Number(shownFigures.Parts));
        Write(damageText, Number(shownFigures.DamageTaken));
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Write(Text? text, string value)
    {
        if (text.Live()) text.Value = value;
    }
}
