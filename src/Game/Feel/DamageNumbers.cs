using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Core;
using Gunwright.Game.Enemies;
using Gunwright.Game.Progress;

namespace Gunwright.Game.Feel;

/// <summary>
/// Numbers rising and fading over enemies as they lose health, while the player has asked
/// for them (<see cref="PlayerSettings.DamageNumbers"/>). It only watches: each frame it
/// compares the released enemies' health with what it saw last, and an enemy's death
/// shows the blow that felled it. The texts are a fixed set made on first use and reused
/// oldest first, so a busy fight makes nothing new.
/// </summary>
public sealed class DamageNumbers : Behaviour
{
    /// <summary>One number: a shadow <see cref="WorldText"/> on the root, the number's face on a child.</summary>
    private Template? numberTemplate;

    private int poolSize = 24;

    private float lifeSeconds = 0.8f;

    private float riseMetres = 1.2f;

    /// <summary>Where a number starts above the enemy's feet.</summary>
    private float startHeight = 2.4f;

    private float size = 0.4f;

    /// <summary>The number of a killing blow is this much bigger.</summary>
    private float killSize = 0.55f;

    private Color color = new(1f, 0.9f, 0.35f, 1f);

    private Color killColor = new(1f, 0.45f, 0.2f, 1f);

    // Numbers of one enemy spread sideways instead of stacking: three lanes, in turn.
    private static readonly float[] Lanes = [0f, -0.35f, 0.35f];

    [NonSerialized] private readonly Dictionary<Enemy, float> lastHealth = new();
    [NonSerialized] private EnemySpawner? watched;
    [NonSerialized] private Slot[] slots = [];
    [NonSerialized] private int next;
    [NonSerialized] private Action<Enemy>? onDied;

    private struct Slot
    {
        public WorldText Text;
        public WorldText Shadow;
        public Vector3 Origin;
        public float Age;
        public float Alpha;
        public float ShadowAlpha;
    }

    /// <summary>The texts made so far: none until the first number, then the whole set.</summary>
    public int PoolCount => slots.Length;

    /// <summary>The numbers showing now.</summary>
    public int ShownCount
    {
        get
        {
            int shown = 0;
            foreach (var slot in slots)
                if (slot.Shadow.SceneObject.ActiveSelf) shown++;
            return shown;
        }
    }

    /// <summary>The text of slot <paramref name="index"/>, for looking at what shows.</summary>
    public WorldText Text(int index) => slots[index].Text;

    protected override void Awake() => onDied = OnDied;

    protected override void LateUpdate()
    {
        Animate();
        var spawner = Singleton<GameManager>.Find()?.EnemySpawner;
        bool on = PlayerSettings.Find(Simulation)?.DamageNumbers == true;
        if (!on || spawner != watched || !spawner.Live()) Forget();
        if (!on || !spawner.Live()) return;
        watched = spawner;
        foreach (var enemy in spawner.AllEnemies)
        {
            if (!enemy.Live() || !enemy.SceneObject.ActiveSelf || enemy.IsDead) continue;
            float health = enemy.HealthBar.GetCountHealth();
            if (!lastHealth.TryGetValue(enemy, out float last))
            {
                enemy.Died += onDied;
                lastHealth[enemy] = health;
                continue;
            }
            if (health < last) Show(enemy, last - health, killed: false);
            if (health != last) lastHealth[enemy] = health;
        }
    }

    private void OnDied(Enemy enemy)
    {
        enemy.Died -= onDied;
        if (!lastHealth.Remove(enemy, out float last) || PlayerSettings.Find(Simulation)?.DamageNumbers != true) return;
        Show(enemy, last - enemy.HealthBar.GetCountHealth(), killed: true);
    }

    private void Forget()
    {
        foreach (var enemy in lastHealth.Keys)
            if (enemy.Live()) enemy.Died -= onDied;
        lastHealth.Clear();
        watched = null;
    }

    private void Show(Enemy enemy, float amount, bool killed)
    {
        int value = (int)MathF.Round(amount);
        if (value <= 0 || numberTemplate == null || poolSize <= 0) return;
        if (slots.Length == 0) MakeSlots(numberTemplate);
        ref var slot = ref slots[next];
        var at = enemy.Transform.Position;
        slot.Origin = new Vector3(at.X + Lanes[next % Lanes.Length], at.Y + startHeight, at.Z);
        slot.Age = 0f;
        next = (next + 1) % slots.Length;
        var text = slot.Text;
        text.Value = slot.Shadow.Value = NumberText(value);
        text.Size = slot.Shadow.Size = killed ? killSize : size;
        text.Color = killed ? killColor : color;
        slot.Alpha = text.Color.A;
        var shadow = slot.Shadow.Color;
        slot.Shadow.Color = shadow with { A = slot.ShadowAlpha };
        slot.Shadow.Transform.Position = slot.Origin;
        slot.Shadow.SceneObject.SetActive(true);
    }

    private void MakeSlots(Template template)
    {
        slots = new Slot[poolSize];
        for (int i = 0; i < slots.Length; i++)
        {
            // At the scene's root, so that the set outlives the levels.
            var obj = Instantiate(template, Vector3.Zero, Quaternion.Identity, null);
            var shadow = obj.GetComponent<WorldText>();
            var face = obj.Transform.ChildCount > 0 ? obj.Transform.GetChild(0).SceneObject.GetComponent<WorldText>() : null;
            if (shadow == null || face == null)
                throw new InvalidOperationException($"{Path}: numberTemplate {template.Name} needs a WorldText on its root and one on its first child");
            obj.SetActive(false);
            slots[i] = new Slot { Text = face, Shadow = shadow, ShadowAlpha = shadow.Color.A };
        }
    }

    // Eased out: quick off the enemy, slowing as it fades.
    private void Animate()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < slots.Length; i++)
        {
            ref var slot = ref slots[i];
            var obj = slot.Shadow.SceneObject;
            if (!obj.ActiveSelf) continue;
            slot.Age += dt;
            float t = lifeSeconds > 0f ? slot.Age / lifeSeconds : 1f;
            if (t >= 1f)
            {
                obj.SetActive(false);
                continue;
            }
            float rise = 1f - (1f - t) * (1f - t);
            slot.Shadow.Transform.Position = slot.Origin + new Vector3(0f, riseMetres * rise, 0f);
            float fade = 1f - t * t;
            slot.Text.Color = slot.Text.Color with { A = slot.Alpha * fade };
            slot.Shadow.Color = slot.Shadow.Color with { A = slot.ShadowAlpha * fade };
        }
    }

    private static readonly string[] Numbers = new string[1000];

    /// <summary>The text of a whole number, made once per value below a thousand.</summary>
    internal static string NumberText(int value)
    {
        if ((uint)value >= Numbers.Length) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Numbers[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
