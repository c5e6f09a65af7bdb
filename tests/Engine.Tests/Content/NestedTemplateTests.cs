/*
 * Checks templates that contain other templates, mostly with the turret fixture, which holds two
 * copies of barrel: Barrel, changed by its instance, and SpareBarrel, left nearly as it was. The
 * tests follow one chain: overrides reach the nested copy, references stay inside that copy, the
 * source template is untouched, and scene instances do not share state. The last test builds its
 * templates from text and uses an instance as the root itself.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Content;

public class NestedTemplateTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with a library that has loaded
    /// nothing for another test.
    /// </summary>
    private readonly ContentLibrary library = ContentFixtures.Good();

    [Fact]
    public void A_nested_template_takes_the_overrides_and_additions_of_its_instance()
    {
        var turret = library.Get("turret").Root;
        Assert.Equal(8, turret.Layer);
        var barrel = turret.Find("Barrel")!;
        Assert.Equal(new Vector3(0, 2, 0), barrel.Transform.LocalPosition);

        // The instance sets speed 35 and rounds 30 where the barrel template has 20 and 12. The
        // label is not overridden, so it shows that a nested object is merged field by field and
        // not replaced.
        var shooter = barrel.GetComponent<Shooter>()!;
        Assert.Equal(35f, shooter.bulletSpeed);
        Assert.Equal(30, shooter.loadout.rounds);
        Assert.Equal("barrel", shooter.loadout.label); // the nested template's value, not the constructor's
        Assert.Same(library.Get("bullet"), shooter.bulletTemplate);
        Assert.Equal(new Vector3(1, 1, 2), barrel.GetComponent<BoxCollider>()!.Size);
        // The template's own child comes first and the child added by the instance after it.
        Assert.Equal(["Tip", "Sight"], barrel.Transform.Children.Select(c => c.SceneObject.Name));

        // This second copy of the same template keeps speed 20 and has no collider, so what
        // Barrel's instance overrides or adds does not spill over to its sibling.
        var spare = turret.Find("SpareBarrel")!;
        Assert.False(spare.ActiveSelf);
        Assert.Equal(new Vector3(0, 0.5f, 0), spare.Transform.LocalPosition);
        Assert.Equal(20f, spare.GetComponent<Shooter>()!.bulletSpeed);
        Assert.Null(spare.GetComponent<BoxCollider>());
    }

    [Fact]
    public void References_inside_a_nested_copy_point_into_that_copy()
    {
        var turret = library.Get("turret").Root;
        var barrel = turret.Find("Barrel")!;
        var spare = turret.Find("SpareBarrel")!;
        // Both copies have a child called Tip, so comparing by name would prove nothing;
        // Assert.Same tells whether a muzzle points at its own copy's Tip.
        Assert.Same(barrel.Find("Tip")!.Transform, barrel.GetComponent<Shooter>()!.muzzle);
        Assert.Same(spare.Find("Tip")!.Transform, spare.GetComponent<Shooter>()!.muzzle);

        var aimer = turret.GetComponent<Aimer>()!;
        // The aimer sits on the turret's root, so these references reach from the outer template
        // into the nested copies.
        Assert.Same(barrel.GetComponent<Shooter>(), aimer.barrel);
        Assert.Same(barrel.Find("Tip")!.Transform, aimer.tip);
        Assert.Same(spare, aimer.spare);
    }

    [Fact]
    public void Overriding_a_nested_copy_leaves_the_nested_template_as_it_was()
    {
        // The turret is loaded before barrel is looked at, so overrides that leaked into the
        // shared template would show in the checks below.
        var turret = library.Get("turret");
        var barrel = library.Get("barrel").Root;
        var shooter = barrel.GetComponent<Shooter>()!;
        Assert.Equal(20f, shooter.bulletSpeed);
        Assert.Equal(12, shooter.loadout.rounds);
        Assert.Equal(new Vector3(0, 0.5f, 0), barrel.Transform.LocalPosition);
        Assert.Null(barrel.GetComponent<BoxCollider>());
        Assert.Equal(1, barrel.Transform.ChildCount);
        Assert.Same(barrel.Find("Tip")!.Transform, shooter.muzzle);
        // The loadout is an object of its own. If both shooters held the same one, a change to
        // rounds in one would show in the other.
        Assert.NotSame(shooter.loadout, turret.Root.Find("Barrel")!.GetComponent<Shooter>()!.loadout);
    }

    [Fact]
    public void Two_instances_each_reference_their_own_parts_and_change_independently()
    {
        var sim = Frames.NewSimulation();
        var template = library.Get("turret");
        var first = sim.Scene.Instantiate(template, new Vector3(-5, 0, 0), Quaternion.Identity);
        var second = sim.Scene.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);

        // Each expected object is looked up from the copy itself, so a reference to the other
        // instance or to the template would fail.
        foreach (var copy in new[] { first, second })
        {
            var aimer = copy.GetComponent<Aimer>()!;
            var barrel = copy.Find("Barrel")!;
            Assert.Same(barrel.GetComponent<Shooter>(), aimer.barrel);
            Assert.Same(barrel.Find("Tip")!.Transform, aimer.tip);
            Assert.Same(copy.Find("SpareBarrel"), aimer.spare);
            Assert.Same(barrel.Find("Tip")!.Transform, aimer.barrel!.muzzle);
        }

        // Changes a plain field, a field inside the nested loadout and a transform, as each could
        // be shared in its own way.
        var firstShooter = first.GetComponent<Aimer>()!.barrel!;
        firstShooter.bulletSpeed = 99f;
        firstShooter.loadout.rounds = 1;
        first.Find("Barrel")!.Transform.LocalPosition = new Vector3(0, 9, 0);

        var secondShooter = second.GetComponent<Aimer>()!.barrel!;
        var templateShooter = template.Root.Find("Barrel")!.GetComponent<Shooter>()!;
        // The second instance and the template must both keep the turret's values, 35 and 30,
        // after the first was set to 99 and 1.
        Assert.Equal((35f, 30), (secondShooter.bulletSpeed, secondShooter.loadout.rounds));
        Assert.Equal((35f, 30), (templateShooter.bulletSpeed, templateShooter.loadout.rounds));
        Assert.Equal(new Vector3(0, 2, 0), second.Find("Barrel")!.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 2, 0), template.Root.Find("Barrel")!.Transform.LocalPosition);
        // Templates are shared, never copied.
        Assert.Same(library.Get("bullet"), secondShooter.bulletTemplate);
    }

    [Fact]
    public void A_template_whose_root_is_an_instance_is_a_variant_of_it()
    {
        var code = new ContentLibrary(ContentFixtures.Options());
        code.AddTemplate("barrel", File.ReadAllText(Path.Combine(ContentFixtures.Folder("Good"), "templates", "barrel.json")));
        code.AddTemplate("bullet", "{}");
        // The variant's text names only what differs. Tip and the muzzle reference are not in it,
        // so they must come from barrel.
        code.AddTemplate("long_barrel", """
            { "template": "barrel", "name": "LongBarrel", "scale": [1, 1, 3],
              "components": [ { "type": "Shooter", "bulletSpeed": 60, "enabled": false } ] }
            """);
        var variant = code.Get("long_barrel");
        Assert.Equal("LongBarrel", variant.Root.Name);
        Assert.Equal(new Vector3(1, 1, 3), variant.Root.Transform.LocalScale);
        var shooter = variant.Root.GetComponent<Shooter>()!;
        Assert.Equal(60f, shooter.bulletSpeed);
        Assert.False(shooter.Enabled);
        // The inherited reference must point at the variant's own Tip, not at the one in barrel.
        Assert.Same(variant.Root.Find("Tip")!.Transform, shooter.muzzle);
        // Switching the shooter off in the variant must leave it on in barrel.
        Assert.True(code.Get("barrel").Root.GetComponent<Shooter>()!.Enabled);
    }
}
