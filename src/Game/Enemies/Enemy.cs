using Gunwright.Engine.Navigation;
using Gunwright.Engine.Physics;
using Gunwright.Game.Actors;

namespace Gunwright.Game.Enemies;

/// <summary>
/// An enemy as bullets meet it: its trigger volume registers each bullet's hit, the
/// health goes down through the actor base, and at no health it shows its death burst
/// and goes. The object that carries it is on the layer "Enemy", beside that volume.
/// </summary>
public class Enemy : Bot
{
    /// <summary>The bullet that hit last: a bullet is never counted twice in a row by the same enemy.</summary>
    [NonSerialized] private Bullet? lastBullet;

    [NonSerialized] private bool isDead;

    /// <summary>True once the health was used up; the object goes at the end of that frame.</summary>
    public bool IsDead => isDead;

    /// <summary>Raised once, as the enemy dies.</summary>
    public event Action<Enemy>? Died;

    protected override void OnTriggerEnter(Collider other)
    {
        var bullet = other.SceneObject.GetComponent<Bullet>();
        if (bullet == null || bullet == lastBullet) return;
        lastBullet = bullet;
        TakeDamage(bullet.Damage);
        bullet.Expload(this);
        bullet.CountRange--;
        if (bullet.CountRange <= 0) Destroy(bullet.SceneObject);
        CheckHealth();
    }

    /// <summary>Stopped for good after the player lost: it idles and drops its path, but stays standing.</summary>
    public void StopAllUpdates()
    {
        if (animator != null) SetAnimation(AnimationParameters.Idle);
        GetComponent<NavigationAgent>()?.ResetPath();
    }

    /// <summary>Dies when the health is used up; an explosion calls it for every enemy it reached.</summary>
    public void CheckHealth()
    {
        if (isDead || HealthBar.GetCountHealth() > 0f) return;
        isDead = true;
        Died?.Invoke(this);
        SpawnDestroyEffect();
        Destroy(SceneObject);
    }
}
