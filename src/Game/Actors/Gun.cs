using Gunwright.Engine.Audio;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Scenes;
using Gunwright.Game.Core;
using Gunwright.Game.Feel;

namespace Gunwright.Game.Actors;

/// <summary>
/// A gun on the root of its template. Every kind of gun is this behaviour with its own
/// authored values: bullets per volley and the angle between them, damage, bullet speed,
/// the delay between volleys, how many enemies a bullet may hit and the bullet it fires.
/// Its holder asks it to fire once a frame while the line of fire is clear
/// (<see cref="ShootGun"/>) and resets it while the line is blocked (<see cref="ResetGun"/>).
/// </summary>
public class Gun : Behaviour
{
    public TypeGun typeGun;

    /// <summary>Bullets per volley, taken into <see cref="currentCountBullet"/> as the gun starts.</summary>
    private int startCountBullet = 1;

    protected int currentCountBullet = 1;

    /// <summary>Degrees between neighbouring bullets of a volley.</summary>
    protected float angleBulletShoot = 30f;

    /// <summary>Enemies each bullet may hit before it goes.</summary>
    private int startCountRange = 1;

    private int startDamage = 10;

    protected int currentDamage = 10;

    /// <summary>Bullet speed, world units per second.</summary>
    protected float forceShoot = 15f;

    /// <summary>Seconds between volleys, taken into <see cref="currentDelayShoot"/> as the gun starts.</summary>
    private float startDelayShoot = 1f;

    protected float currentDelayShoot = 1f;

    /// <summary>The bullet fired: the <see cref="Bullet"/> on a bullet template's root.</summary>
    protected Bullet? bulletTemplate;

    /// <summary>Muzzle effects, played at each timed volley; empty entries are skipped.</summary>
    protected ParticleSystem?[] shootFx = [];

    /// <summary>The star shown at the muzzle with each timed volley; none for a gun without one.</summary>
    protected MuzzleFlash? muzzleFlash;

    /// <summary>The muzzle: bullets start here.</summary>
    protected SceneObject? spawnBulletPosition;

    /// <summary>The gunshot heard with each timed volley; none for a silent gun.</summary>
    protected AudioClip? shootSound;

    /// <summary>The gunshot's volume factor: quick guns are kept quieter than slow heavy ones.</summary>
    protected float shootVolume = 0.5f;

    /// <summary>Time gathered towards the next volley.</summary>
    [NonSerialized] private float timerToShoot;

    protected override void Start()
    {
        currentCountBullet = startCountBullet;
        currentDamage = startDamage;
        currentDelayShoot = startDelayShoot;
    }

    /// <summary>The testers' volley: bullets now, whatever the timer and the target, without the muzzle flash or the sound.</summary>
    public void TestVolley() => Shoot();

    /// <summary>One frame of firing: a volley with its muzzle effects whenever the delay has built up.</summary>
    public void ShootGun()
    {
        if (!TimerToShoot()) return;
        Shoot();
        ActiveFx();
        BattleSound.Play(Simulation, shootSound, shootVolume, Transform.Position);
    }

    /// <summary>
    /// Gathers the frame's time and reports a due volley. Time past the delay is dropped,
    /// so volleys come every whole number of frames that adds up to the delay.
    /// </summary>
    protected bool TimerToShoot()
    {
        timerToShoot += Time.DeltaTime;
        if (timerToShoot < currentDelayShoot) return false;
        timerToShoot = 0f;
        return true;
    }

    /// <summary>The line of fire is blocked: the next volley waits a whole delay again, and the muzzle goes dark.</summary>
    public void ResetGun()
    {
        timerToShoot = 0f;
        foreach (var fx in shootFx)
            if (fx.Live()) fx.Stop(withChildren: true);
        if (muzzleFlash.Live()) muzzleFlash.Hide();
    }

    public void ActiveFx()
    {
        foreach (var fx in shootFx)
            if (fx.Live()) fx.Play(withChildren: true);
        if (muzzleFlash.Live()) muzzleFlash.Fire();
    }

    /// <summary>
    /// A fan of bullets about the gun's up axis, positive angles to the gun's right. Two
    /// bullets straddle the aim at ±angle; any other count steps by the angle from
    /// −angle × ⌊n/2⌋, so an even count has its extra bullet on the left.
    /// </summary>
    private void Shoot()
    {
        int count = currentCountBullet;
        if (count < 1) return;
        var (angle, step) = VolleyFan(count, angleBulletShoot);
        var up = Transform.Up;
        var aim = Transform.Rotation;
        for (int i = 0; i < count; i++)
        {
            var bullet = SpawnBullet();
            bullet.Transform.Rotation = Rotations.AngleAxis(angle, up) * aim;
            bullet.Damage = currentDamage;
            bullet.CountRange = startCountRange;
            bullet.Body.Velocity = bullet.Transform.Forward * forceShoot;
            angle += step;
        }
    }

    /// <summary>The first bullet's angle and the step to the next, in degrees.</summary>
    internal static (float First, float Step) VolleyFan(int count, float angle) =>
        count == 2 ? (-angle, 2f * angle) : (-angle * (count / 2), angle);

    /// <summary>
    /// A bullet at the muzzle, in the level, with its template's own rotation: one that ended
    /// before comes back as a new one, so a long fight makes no garbage out of its bullets.
    /// </summary>
    protected Bullet SpawnBullet()
    {
        var template = bulletTemplate ?? throw new InvalidOperationException($"{Path}: the gun has no bulletTemplate");
        var muzzle = spawnBulletPosition ?? throw new InvalidOperationException($"{Path}: the gun has no spawnBulletPosition");
        return Scene.InstantiatePooled(template, muzzle.Transform.Position, template.Transform.Rotation, Bot.LevelParent());
    }
}

/// <summary>The assault rifle: a gun in every way, named so that its template can carry it.</summary>
public sealed class Ak : Gun
{
}

/// <summary>The shotgun: a gun in every way, named so that its template can carry it.</summary>
public sealed class Shot : Gun
{
}
