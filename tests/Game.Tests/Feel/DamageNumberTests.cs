/*
 * Lands bullets on a single enemy in the FeelFixture scene and reads back the pool of texts held
 * by the HUD's DamageNumbers part. The setting starts out false, so tests that expect numbers
 * switch it on before the first blow. xUnit builds a new instance of the class for each test, so
 * the world, settings and pool behind `f` are not shared between tests.
 */
using System.Numerics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.UI;
using Gunwright.Game.Feel;

namespace Gunwright.Game.Tests.Feel;

/// <summary>Numbers over hit enemies: only when asked for, showing each blow, rising and fading, from a fixed set.</summary>
public sealed class DamageNumberTests : IDisposable
{
    private readonly FeelFixture f = new();

    public void Dispose() => f.Dispose();

    private DamageNumbers Numbers => f.Part<DamageNumbers>();

    /// <summary>
    /// Texts come back in pool index order, not by age, so a test that reads them by position
    /// relies on the pool filling from index 0.
    /// </summary>
    private IEnumerable<WorldText> Shown() =>
        Enumerable.Range(0, Numbers.PoolCount).Select(Numbers.Text).Where(t => t.SceneObject.ActiveInHierarchy);

    [Fact]
    public void They_are_off_by_default_and_a_hit_then_shows_nothing_and_makes_nothing()
    {
        Assert.False(f.Settings.DamageNumbers);
        var enemy = f.OneEnemy();
        int objects = CountObjects();

        f.Enemies.HitWith(f.Enemies.Bullet(25, 1), enemy);

        Assert.Equal(75f, enemy.HealthBar.GetCountHealth());
        Assert.Equal(0, Numbers.PoolCount);
        Assert.Equal(objects, CountObjects());
    }

    [Fact]
    public void When_on_each_blow_shows_its_damage_over_the_enemy_rising_and_fading_until_it_goes()
    {
        f.Settings.DamageNumbers = true;
        var enemy = f.OneEnemy();

        f.Enemies.HitWith(f.Enemies.Bullet(25, 1), enemy);

        var text = Assert.Single(Shown());
        Assert.Equal("25", text.Value);
        var start = text.Transform.Position;
        Assert.True(start.Y > enemy.Transform.Position.Y + 2f, $"the number starts at {start}, not over the enemy's head");
        Assert.InRange(Vector2.Distance(new(start.X, start.Z), new(enemy.Transform.Position.X, enemy.Transform.Position.Z)), 0f, 0.5f);
        float alpha = text.Color.A;

        f.Sim.RunFrames(20);
        Assert.True(text.Transform.Position.Y > start.Y + 0.3f, "the number should rise");
        Assert.True(text.Color.A < alpha, "the number should fade");

        // With the 20 frames above this makes 60, so a number has to be gone within one second of
        // its blow.
        f.Sim.RunFrames(40);
        Assert.Empty(Shown());
    }

    [Fact]
    public void The_killing_blow_shows_too_bigger_and_counting_only_the_health_that_was_left()
    {
        f.Settings.DamageNumbers = true;
        var enemy = f.OneEnemy();
        f.Enemies.HitWith(f.Enemies.Bullet(70, 1), enemy);

        f.Enemies.HitWith(f.Enemies.Bullet(50, 1), enemy);

        Assert.True(enemy.IsDead);
        var texts = Shown().ToArray();
        // The enemy has 100 health: 70 leaves 30, so the blow of 50 is shown as 30.
        Assert.Equal(["70", "30"], texts.Select(t => t.Value));
        Assert.True(texts[1].Size > texts[0].Size, "the killing blow should stand out");
    }

    [Fact]
    public void A_busy_fight_reuses_the_same_set_of_texts_oldest_first()
    {
        f.Settings.DamageNumbers = true;
        var enemy = f.OneEnemy();
        // One blow lands before the baselines are taken, because the pool can still be empty until
        // a number is needed.
        f.Enemies.HitWith(f.Enemies.Bullet(1, 1), enemy);
        int pool = Numbers.PoolCount;
        var set = Enumerable.Range(0, pool).Select(Numbers.Text).ToArray();
        int objects = CountObjects();

        // More blows than texts, each a frame or two apart, so many show at once.
        for (int i = 0; i < pool + 5; i++)
        {
            var bullet = f.Enemies.Bullet(1, 1);
            bullet.Transform.Position = enemy.Transform.Position + new Vector3(0, 1, 0);
            f.Sim.RunFrames(2);
        }

        // Passes once more than `pool` points are lost, which at one point a blow means more blows
        // than there are texts.
        Assert.True(enemy.HealthBar.GetCountHealth() < 100f - pool, "every blow should have landed");
        Assert.Equal(pool, Numbers.PoolCount);
        Assert.Equal(set, Enumerable.Range(0, pool).Select(Numbers.Text));
        Assert.Equal(pool, Numbers.ShownCount);
        Assert.Equal(objects, CountObjects());
    }

    /// <summary>
    /// Inactive transforms count too, so a hidden object made by a hit would still change the
    /// total.
    /// </summary>
    private int CountObjects() => f.Sim.Scene.FindAll<Transform>(includeInactive: true).Count;
}
