using Gunwright.Engine.Physics;
using Gunwright.Game.Core;

namespace Gunwright.Game.Tests.Enemies;

/// <summary>
/// Rounds fly level from the muzzle of the gun in the character's hands, so every enemy's
/// hit volume must be wide enough at that height, or that enemy can never be shot (the
/// runner's once ended below it, and no level with runners could be won).
/// </summary>
public sealed class HitVolumeHeightTests
{
    /// <summary>Half-width a volume needs at the rounds' height for a round aimed at its centre to count.</summary>
    private const float MinHalfWidth = 0.25f;

    public static TheoryData<string, string> EnemiesAndGuns()
    {
        var data = new TheoryData<string, string>();
        foreach (string enemy in new[] { "enemy_runner", "enemy_grunt", "enemy_brute" })
            foreach (string gun in new[] { "Pistol", "Ak", "Shot" })
                data.Add(enemy, gun);
        return data;
    }

    [Theory]
    [MemberData(nameof(EnemiesAndGuns))]
    public void Every_enemy_can_be_hit_by_rounds_of_every_gun(string enemyTemplate, string gunTemplate)
    {
        var library = GameWorld.Library(GameWorld.FindContentFolder());
        var mount = library.Get("player").Root.Find("Body/GunPosition") ?? throw new Xunit.Sdk.XunitException("the player has no Body/GunPosition");
        var muzzle = library.Get(gunTemplate).Root.Find("Muzzle") ?? throw new Xunit.Sdk.XunitException($"{gunTemplate} has no Muzzle");
        float height = mount.Transform.LocalPosition.Y + mount.Transform.Parent!.LocalPosition.Y + muzzle.Transform.LocalPosition.Y;

        var enemy = library.Get(enemyTemplate).Root;
        var volume = enemy.GetComponents<Collider>().Single(c => c.IsTrigger);
        float halfWidth = HalfWidthAt(volume, height - enemy.Transform.LocalPosition.Y);
        Assert.True(halfWidth >= MinHalfWidth,
            $"{enemyTemplate}'s hit volume is {halfWidth:F2} m wide each side at {height:F2} m, where {gunTemplate}'s rounds fly");
    }

    private static float HalfWidthAt(Collider volume, float y)
    {
        float dy = y - volume.Center.Y;
        switch (volume)
        {
            case SphereCollider sphere:
                return Across(sphere.Radius, dy);
            case CapsuleCollider capsule:
                float straight = MathF.Max(0f, capsule.Height * 0.5f - capsule.Radius);
                return MathF.Abs(dy) <= straight ? capsule.Radius : Across(capsule.Radius, MathF.Abs(dy) - straight);
            default:
                throw new Xunit.Sdk.XunitException($"no rule for a {volume.GetType().Name} hit volume");
        }
    }

    private static float Across(float radius, float dy) => dy * dy >= radius * radius ? 0f : MathF.Sqrt(radius * radius - dy * dy);
}
