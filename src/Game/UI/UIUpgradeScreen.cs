using System.Globalization;
using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tweening;
using Gunwright.Game.Actors;
using Gunwright.Game.Core;
using Gunwright.Game.Progress;
using Gunwright.Game.Services;

namespace Gunwright.Game.UI;

/// <summary>
/// The upgrade screen between levels: speed, health and income bought with coins. Each
/// offer shows the level the next purchase reaches, what it gives the character (its stat
/// now and after), and its price, greyed while the coins fall short; a purchase spends the
/// coins, raises the level in the progress record and improves the character, and the
/// panel bounces, or shakes when the coins fall short.
/// </summary>
public sealed class UIUpgradeScreen : UIScreen
{
    /// <summary>The feedback's length in real seconds.</summary>
    public const float FeedbackSeconds = 0.15f;

    public const int FeedbackVibrato = 10;

    public const float FeedbackElasticity = 1f;

    /// <summary>A purchase's bounce; z is 1, which a flat panel never shows.</summary>
    public static readonly Vector3 SuccessPunch = new(0.1f, 0.1f, 1f);

    /// <summary>A refused purchase's shake, in degrees about the panel's own axes.</summary>
    public static readonly Vector3 FailedPunch = new(0f, 0f, 5f);

    public UIUpgradePanel? speedUpgragePanel;
    public UIUpgradePanel? healthUpgragePanel;
    public UIUpgradePanel? incomeUpgragePanel;

    /// <summary>The price of the next speed level, worked out from the record whenever it is shown.</summary>
    [NonSerialized] public int speedPrice;

    [NonSerialized] public int healthPrice;

    [NonSerialized] public int IncomePrice;

    /// <summary>The feedback started last; kept once set, so the next press can finish it.</summary>
    [NonSerialized] private Sequence? buttonFeedback;

    public Sequence? ButtonFeedback => buttonFeedback;

    // What the effect lines and the buttons' looks were last drawn from, so they are rebuilt only on a change.
    [NonSerialized] private (float Speed, float Health, int Income, int Money, int SpeedPrice, int HealthPrice, int IncomePrice)? shown;

    /// <summary>What the next level of an upgrade at <paramref name="level"/> costs: 5 L² + 30, in whole coins.</summary>
    public static int Price(int level) => (int)(5f * level * level + 30f);

    protected override void Awake()
    {
        SpeedPanel.OnUpgrade = UpgradeSpeed;
        HealthPanel.OnUpgrade = UpgradeHealth;
        IncomePanel.OnUpgrade = UpgradeIncome;
    }

    protected override void OnEnable()
    {
        UpdateUpgradePanel();
        SpeedPanel.UpdateTitle("Speed");
        HealthPanel.UpdateTitle("Health");
        IncomePanel.UpdateTitle("Income");
    }

    public override void Open()
    {
        base.Open();
        UpdateUpgradePanel();
    }

    // The character's stats settle after the screen shows (a new level's character starts a
    // frame later) and coins change while it is up, so the lines follow them.
    protected override void LateUpdate() => ShowEffects();

    /// <summary>What the next purchase of <paramref name="kind"/> does to a character with these stats: "Speed 5.0 → 5.2".</summary>
    public static string EffectCaption(TypeUpdate kind, float speed, float health, int income)
    {
        var c = CultureInfo.InvariantCulture;
        return kind switch
        {
            TypeUpdate.Speed => string.Format(c, "Speed {0:0.0} → {1:0.0}", speed, speed + Player.SpeedStep),
            TypeUpdate.Hp => string.Format(c, "Health {0} → {1}", (int)health, (int)health + Player.HealthStep),
            _ => string.Format(c, "Income ×{0} → ×{1}", income, income + Player.IncomeStep),
        };
    }

    /// <summary>Each offer's effect line and buy button's look, from the character and the coins as they are.</summary>
    public void ShowEffects()
    {
        var player = Singleton<GameManager>.Find()?.Player;
        int money = Singleton<GameData>.Find()?.Money ?? 0;
        bool live = player.Live() && player!.HealthBar.GetMaxHealth() > 0f;
        float speed = live ? player!.CurrentSpeedMove : 0f, health = live ? player!.HealthBar.GetMaxHealth() : 0f;
        int income = live ? GameManager.Instance.countAddCoins : 0;
        var now = (speed, health, income, money, speedPrice, healthPrice, IncomePrice);
        if (shown == now) return;
        shown = now;
        foreach (var kind in Kinds)
        {
            var panel = PanelOf(kind);
            panel.UpdateEffect(live ? EffectCaption(kind, speed, health, income) : "");
            panel.ShowAffordable(money >= PriceOf(kind));
        }
    }

    private static readonly TypeUpdate[] Kinds = [TypeUpdate.Speed, TypeUpdate.Hp, TypeUpdate.Money];

    /// <summary>Buys the next speed level if the coins suffice.</summary>
    public void UpgradeSpeed() => Purchase(TypeUpdate.Speed);

    public void UpgradeHealth() => Purchase(TypeUpdate.Hp);

    public void UpgradeIncome() => Purchase(TypeUpdate.Money);

    /// <summary>Each offer's price, level and caption from the progress record as it stands.</summary>
    public void UpdateUpgradePanel()
    {
        var data = GameData.Instance;
        speedPrice = Price(data.SpeedLevel);
        healthPrice = Price(data.HealthLevel);
        IncomePrice = Price(data.IncomeLevel);
        SpeedPanel.UpdateDescription(LevelCaption(data.SpeedLevel + 1));
        HealthPanel.UpdateDescription(LevelCaption(data.HealthLevel + 1));
        IncomePanel.UpdateDescription(LevelCaption(data.IncomeLevel + 1));
        SpeedPanel.UpdatePrice(speedPrice);
        HealthPanel.UpdatePrice(healthPrice);
        IncomePanel.UpdatePrice(IncomePrice);
        ShowEffects();
    }

    private void Purchase(TypeUpdate kind)
    {
        var data = GameData.Instance;
        var panel = PanelOf(kind);
        int price = PriceOf(kind);
        if (data.Money < price)
        {
            ButtonFailed(panel.Transform);
            return;
        }
        // Checked before anything is spent: coins paid for stats that no character takes would be lost.
        var player = GameManager.Instance.Player;
        if (!player.Live())
            throw new InvalidOperationException($"{Path}: an upgrade was bought with no player in the level; nothing was spent");

        // Level and price in one save; the stats file follows, and is derived from the
        // record again at the next start should the game stop between the two.
        if (!data.Purchase(kind, price))
        {
            ButtonFailed(panel.Transform);
            return;
        }
        HapticManager.HapticLight();
        ButtonSuccess(panel.Transform);
        GameUI.Instance.UpdateCoins();
        UpdateUpgradePanel();
        Upgrade(player, kind);
    }

    private static void Upgrade(Player player, TypeUpdate kind)
    {
        switch (kind)
        {
            case TypeUpdate.Speed:
                player.UpgradeSpeed();
                break;
            case TypeUpdate.Hp:
                player.UpgradeHealth();
                break;
            default:
                player.UpgradeIncome();
                break;
        }
    }

    /// <summary>The panel bounces; a feedback still playing ends at once first.</summary>
    private void ButtonSuccess(Transform panel)
    {
        if (buttonFeedback != null)
        {
            panel.LocalScale = Vector3.One;
            buttonFeedback.Kill(complete: true);
        }
        buttonFeedback = Feedback(panel.PunchScale(SuccessPunch, FeedbackSeconds, FeedbackVibrato, FeedbackElasticity));
    }

    /// <summary>The panel shakes; a feedback still playing ends at once first.</summary>
    private void ButtonFailed(Transform panel)
    {
        if (buttonFeedback != null)
        {
            panel.LocalEulerAngles = Vector3.Zero;
            buttonFeedback.Kill(complete: true);
        }
        buttonFeedback = Feedback(panel.PunchRotation(FailedPunch, FeedbackSeconds, FeedbackVibrato, FeedbackElasticity));
    }

    // Real time: the screen is pressed while the game's clock may be slowed or stopped.
    private Sequence Feedback(TransformTween punch) =>
        Simulation.Sequence().Append(punch.SetEase(Ease.OutBounce)).SetUnscaledTime();

    private static string LevelCaption(int level) => string.Format(CultureInfo.InvariantCulture, "level {0}", level);

    private UIUpgradePanel PanelOf(TypeUpdate kind) => kind switch
    {
        TypeUpdate.Speed => SpeedPanel,
        TypeUpdate.Hp => HealthPanel,
        _ => IncomePanel,
    };

    private int PriceOf(TypeUpdate kind) => kind switch
    {
        TypeUpdate.Speed => speedPrice,
        TypeUpdate.Hp => healthPrice,
        _ => IncomePrice,
    };

    private UIUpgradePanel SpeedPanel => this.Require(speedUpgragePanel, nameof(speedUpgragePanel));

    private UIUpgradePanel HealthPanel => this.Require(healthUpgragePanel, nameof(healthUpgragePanel));

    private UIUpgradePanel IncomePanel => this.Require(incomeUpgragePanel, nameof(incomeUpgragePanel));
}
