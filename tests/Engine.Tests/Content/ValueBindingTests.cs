/*
 * Checks that the values written in the fixture content arrive in component fields with the right
 * type and value. Most tests load the "every_kind" template through Load and compare its EveryKind
 * component, whose field initialisers differ from many of the expected values, so a field the
 * loader skipped would show. The others use smaller templates to cover defaults, templates that
 * refer to each other, lookup by file name and component classes that share a short name.
 */
using System.Numerics;
using Gunwright.Engine.Content;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Mathematics;

namespace Gunwright.Engine.Tests.Content;

public class ValueBindingTests
{
    /// <summary>
    /// Built anew for each test, since xUnit makes one instance per test, so templates loaded by
    /// one test are not seen by another.
    /// </summary>
    private readonly ContentLibrary library = ContentFixtures.Good();

    /// <summary>
    /// Returns the template beside its probe because the reference test also needs the tree, to
    /// find the objects that the probe's fields should point at.
    /// </summary>
    private (Template Template, EveryKind Probe) Load()
    {
        var template = library.Get("every_kind");
        return (template, template.Root.GetComponent<EveryKind>()!);
    }

    [Fact]
    public void The_object_takes_its_name_layer_and_placement()
    {
        var root = Load().Template.Root;
        Assert.Equal("Probe", root.Name);
        Assert.Equal(9, root.Layer);
        Assert.True(root.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        Near.SameRotation(Rotations.Euler(0, 90, 0), root.Transform.LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, 0.5f), root.Find("Body/Gun/Muzzle")!.Transform.LocalPosition);
    }

    [Fact]
    public void Numbers_text_and_enums_reach_their_fields_whatever_their_access()
    {
        var p = Load().Probe;
        Assert.False(p.Enabled);
        Assert.Equal(4.5f, p.BaseSpeed);
        Assert.Equal(42, p.count);
        Assert.Equal(180f, p.SpeedRotationDirection);
        Assert.Equal(0.125, p.precise);
        // This is beyond the int maximum of 2,147,483,647, so it shows that the number is not
        // narrowed to 32 bits on the way.
        Assert.Equal(9_000_000_000L, p.big);
        Assert.Equal((byte)255, p.small);
        // The largest ulong has 64 significant bits and a double holds 53, so reading the number
        // through a double would not give this value back.
        Assert.Equal(ulong.MaxValue, p.huge);
        Assert.True(p.flag);
        Assert.Equal("Probe \"one\"", p.title);
        // The field starts as "something", so null here was set by the load and is not a leftover
        // default.
        Assert.Null(p.nothing);
        Assert.Equal('z', p.letter);
        Assert.Equal(Mood.Furious, p.mood);
        // Two flags combine to 1 | 4 = 5, a value that no single member of Senses has.
        Assert.Equal(Senses.Sight | Senses.Smell, p.senses);
        Assert.Equal(2.5f, p.optional);
        // The initialiser is 5, so a null here means the load cleared the nullable field.
        Assert.Null(p.absent);
        Assert.Equal(3, p.Level);
    }

    [Fact]
    public void Vectors_rotations_and_colours_take_every_written_form()
    {
        var p = Load().Probe;
        Assert.Equal(new Vector2(0.5f, -0.5f), p.flat);
        Assert.Equal(new Vector3(1, 7, 3), p.offset); // only y written: x and z keep the defaults
        Assert.Equal(new Vector4(1, 2, 3, 4), p.weights4);
        Near.SameRotation(Rotations.Euler(0, 90, 0), p.turn);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), p.tint);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), p.shade);
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 1f), p.glow);
        // The initialiser has the same red, green and blue but an alpha of 0.4. The alpha of 1 is
        // therefore the channel that proves the load replaced the colour, where the offset vector
        // above keeps its unwritten parts.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), p.partial);
    }

    [Fact]
    public void Curves_take_keys_tangents_steps_and_wrap_modes()
    {
        var p = Load().Probe;
        Assert.Equal(
            [new Keyframe(0, 0), new Keyframe(1, 2, 0.5f, 0.5f), new Keyframe(2, 1)],
            p.curve.Keys);
        Assert.Equal(WrapMode.Clamp, p.curve.PreWrapMode);
        Assert.Equal(WrapMode.Loop, p.curve.PostWrapMode);
        // The keys span 0 to 2, so under Loop the time 2.5 wraps to 0.5 and both reads agree, here
        // to 5 decimal places.
        Assert.Equal(p.curve.Evaluate(0.5f), p.curve.Evaluate(2.5f), 5);

        // An infinite out tangent marks a step: the curve holds 1 right up to the next key at time
        // 1, where it jumps to 3.
        Assert.True(float.IsPositiveInfinity(p.steps[0].OutTangent));
        Assert.Equal(1f, p.steps.Evaluate(0.99f));
        Assert.Equal(3f, p.steps.Evaluate(1f));
    }

    [Fact]
    public void Arrays_lists_records_and_structs_are_built_from_their_values()
    {
        var p = Load().Probe;
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal([0.5f, 1.5f], p.factors);
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(2, 0, 0)], p.points);
        Assert.Equal([Mood.Calm, Mood.Angry], p.moods);

        Assert.Equal("main", p.loadout.label);
        Assert.Equal(6, p.loadout.rounds); // not written: the constructor's value
        Assert.Equal(new Vector3(0, 1, 0), p.loadout.offset);
        Assert.Equal("spare", p.loadout.spare!.label);
        Assert.Equal(2, p.loadout.spare.rounds);

        Assert.Equal(2, p.loadouts.Length);
        // Each element starts from the values of its own constructor. The first gets a label and
        // keeps 6 rounds, and the second gets 9 rounds and keeps the label "none".
        Assert.Equal(("a", 6), (p.loadouts[0].label, p.loadouts[0].rounds));
        Assert.Equal(("none", 9), (p.loadouts[1].label, p.loadouts[1].rounds));
        Assert.Equal((1f, 3f), (p.interval.min, p.interval.max));
    }

    [Fact]
    public void References_reach_objects_transforms_components_templates_and_assets()
    {
        var (template, p) = Load();
        var root = template.Root;
        var gun = root.Find("Body/Gun")!;
        var muzzle = root.Find("Body/Gun/Muzzle")!;

        Assert.Same(gun, p.target);
        Assert.Same(root, p.self);
        Assert.Same(muzzle.Transform, p.muzzle);
        Assert.Same(gun.GetComponent<Shooter>(), p.shooter);
        // The field is declared as the base class Behaviour, yet it receives the same Shooter
        // instance as the typed field above.
        Assert.Same(gun.GetComponent<Shooter>(), p.anyBehaviour);
        Assert.Same(muzzle.Transform, gun.GetComponent<Shooter>()!.muzzle);
        Assert.Equal([root.Find("Body")!.Transform, muzzle.Transform], p.waypoints);
        Assert.Equal([gun.GetComponent<Shooter>()!], p.shooters);

        // The field holds the library's own handle for the template, so identity is compared
        // rather than contents.
        Assert.Same(library.Get("bullet"), p.spawn);
        Assert.Same(ContentFixtures.Shot, p.clip);
        var barrel = library.Get("barrel");
        // Fields typed as an object or a component can also name another template. They then point
        // into that template's own tree, not into a copy of it.
        Assert.Same(barrel.Root, p.prefabRoot);
        Assert.Same(barrel.Root.GetComponent<Shooter>(), p.prefabShooter);
    }

    [Fact]
    public void Fields_not_written_keep_the_constructor_defaults()
    {
        var template = library.Get("bullet");
        var collider = template.Root.GetComponent<SphereCollider>()!;
        Assert.Equal(0.1f, collider.Radius);
        Assert.True(collider.IsTrigger);
        Assert.Equal(Vector3.Zero, collider.Center);
        Assert.True(collider.Enabled);
        Assert.Equal(new Vector3(0.2f), template.Root.Transform.LocalScale);

        var probe = Load().Probe;
        // A readonly field and a NonSerialized one keep what the constructor gave them, 7 and 0.
        Assert.Equal(7, probe.fixedValue);
        Assert.Equal(0, probe.runtimeCounter);
    }

    [Fact]
    public void Templates_that_name_each_other_by_field_load_and_share_handles()
    {
        var ping = library.Get("ping");
        var pong = library.Get("pong");
        // Each template names the other, so neither could finish first if a field needed its
        // target fully loaded. Sharing handles breaks that circle, and both sides must hold the
        // very handle that Get returns.
        Assert.Same(pong, ping.Root.GetComponent<Shooter>()!.bulletTemplate);
        Assert.Same(ping, pong.Root.GetComponent<Shooter>()!.bulletTemplate);
        Assert.Equal("ping", ping.Root.Name);
    }

    [Fact]
    public void Every_good_template_loads_and_a_template_is_found_by_file_name_in_any_folder()
    {
        library.LoadAll();
        Assert.Contains("deep_folder_template", library.TemplateNames);
        Assert.Equal("deep", library.Get("deep_folder_template").Root.GetComponent<Journal>()!.label);
    }

    [Fact]
    public void The_full_name_of_a_component_class_settles_a_shared_short_name()
    {
        // A separate library, so that the two Twin classes are named in a template written here,
        // beside the values expected of them.
        var code = new ContentLibrary(ContentFixtures.Options());
        code.AddTemplate("pair", """
            { "components": [
                { "type": "Gunwright.Engine.Tests.Content.Twins.Left.Twin", "side": 5 },
                { "type": "Gunwright.Engine.Tests.Content.Twins.Right.Twin" } ] }
            """);
        var root = code.Get("pair").Root;
        // Left takes the written 5 while Right has no side written and keeps its initial 2, so a
        // mix-up of the two classes would show in the numbers.
        Assert.Equal(5, root.GetComponent<Twins.Left.Twin>()!.side);
        Assert.Equal(2, root.GetComponent<Twins.Right.Twin>()!.side);
    }
}
