/*
 * Loads deliberately broken templates and scenes and checks that the resulting ContentException
 * says where the fault lies and what it is. Table rows pair a fixture with the expected file,
 * object path, component, field and message fragment; the theories load the fixture and hand the
 * rest to AssertPlace. Other tests fix the exact wording of one message, a missing asset loader,
 * an unknown name, recovery after a failed load and duplicate template names. Journal.Sink is
 * static state, so the scene theory sets it before loading.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Content;

public class ContentErrorTests
{
    /// <summary>
    /// Expected paths start at the content folder's own name and use forward slashes, not the full
    /// path on disk.
    /// </summary>
    private const string T = "Errors/templates/";

    /// <summary>Fixture, then where the error must point (null: not part of this error), then what it must say.</summary>
    public static TheoryData<string, string, string?, string?, string?, string> TemplateFaults => new()
    {
        { "unknown_type", T + "unknown_type.json", "Enemy/Body", "Shootr", null, "no component type Shootr (did you mean Shooter?)" },
        { "unknown_field", T + "unknown_field.json", "Enemy/Body", "Shooter", "bulletSpeeed", "no authored field bulletSpeeed on Shooter (did you mean bulletSpeed?)" },
        { "wrong_type", T + "wrong_type.json", "Enemy/Body", "Shooter", "bulletSpeed", "expected a number, got \"fast\"" },
        { "out_of_range", T + "out_of_range.json", "Probe", "EveryKind", "small", "300 is out of range for byte (0 to 255)" },
        { "int_out_of_range", T + "int_out_of_range.json", "Probe", "EveryKind", "count", "1e12 is out of range for int" },
        { "float_out_of_range", T + "float_out_of_range.json", "Probe", "Shooter", "bulletSpeed", "1e300 is out of range for float" },
        { "not_whole", T + "not_whole.json", "Probe", "EveryKind", "count", "expected a whole number, got 2.5" },
        { "unknown_enum", T + "unknown_enum.json", "Probe", "EveryKind", "mood", "\"Furius\" is not a Mood: expected one of Calm, Angry, Furious (did you mean Furious?)" },
        { "enum_as_number", T + "enum_as_number.json", "Probe", "EveryKind", "mood", "expected one of Calm, Angry, Furious, got 2" },
        { "missing_path", T + "missing_path.json", "Turret", "Aimer", "tip", "missing reference \"@Barrel/Tipp\": Turret/Barrel has no object named Tipp (it has Tip)" },
        { "missing_template_field", T + "missing_template_field.json", "Gun", "Shooter", "bulletTemplate", "missing template \"bulet\"" },
        { "missing_template_nest", T + "missing_template_nest.json", "Level", null, "template", "missing template \"nowhere\"" },
        { "missing_asset", T + "missing_asset.json", "Probe", "EveryKind", "clip", "missing AudioClip \"boom\"" },
        { "cycle_a", T + "cycle_b.json", "CycleB/Holder", null, "template", "template cycle: cycle_a → cycle_b → cycle_a" },
        { "self_nest", T + "self_nest.json", "Self", null, "template", "template cycle: self_nest → self_nest: a template cannot contain a copy of itself" },
        { "prefab_cycle_a", T + "prefab_cycle_b.json", "PrefabB", "EveryKind", "prefabShooter", "template cycle: prefab_cycle_a → prefab_cycle_b → prefab_cycle_a: prefab_cycle_a is still being put together here" },
        { "malformed", T + "malformed.json", null, null, "components[0].type", "malformed JSON at line 4, column 25" },
        { "readonly_field", T + "readonly_field.json", "Probe", "EveryKind", "fixedValue", "no authored field fixedValue on EveryKind: it is read-only" },
        { "nonserialized_field", T + "nonserialized_field.json", "Probe", "EveryKind", "runtimeCounter", "it is marked [NonSerialized]" },
        { "ambiguous_type", T + "ambiguous_type.json", "Pair", "Twin", null, "component type Twin is ambiguous: it may be Gunwright.Engine.Tests.Content.Twins.Left.Twin or Gunwright.Engine.Tests.Content.Twins.Right.Twin" },
        { "wrong_component_ref", T + "wrong_component_ref.json", "Turret", "Aimer", "barrel", "\"@Body:Aimer\" names Aimer, which is not a kind of Shooter" },
        { "no_such_component", T + "no_such_component.json", "Turret", "Aimer", "barrel", "missing reference \"@Body\": Turret/Body has no Shooter component" },
        { "ambiguous_path", T + "ambiguous_path.json", "Maze", "Aimer", "spare", "\"@Walls/Wall\" is ambiguous: Maze/Walls has 2 objects named Wall" },
        { "bad_colour", T + "bad_colour.json", "Probe", "EveryKind", "tint[0]", "255 is out of range: colour channels are 0 to 1" },
        { "bad_hex", T + "bad_hex.json", "Probe", "EveryKind", "tint", "expected a colour" },
        { "bad_vector", T + "bad_vector.json", "Probe", "EveryKind", "offset", "expected [x, y, z] or {\"x\": ..., \"y\": ..., \"z\": ...}, got an array of 2" },
        { "bad_position", T + "bad_position.json", "Probe/Arm", null, "position[1]", "expected a number, got \"up\"" },
        { "unknown_layer", T + "unknown_layer.json", "Grunt", null, "layer", "unknown layer \"Enmy\" (layers: Enemy, Door, Default) (did you mean Enemy?)" },
        { "layer_out_of_range", T + "layer_out_of_range.json", "Grunt", null, "layer", "layer 32 is out of range: layers are 0 to 31" },
        { "nested_record_field", T + "nested_record_field.json", "Probe", "EveryKind", "loadouts[1].rounds", "expected a whole number, got \"many\"" },
        { "nested_record_unknown", T + "nested_record_unknown.json", "Probe", "EveryKind", "loadout.spare.rouns", "no authored field rouns on Loadout (did you mean rounds?)" },
        { "curve_key", T + "curve_key.json", "Probe", "EveryKind", "curve.keys[1]", "expected a key [time, value]" },
        { "duplicate_key", T + "duplicate_key.json", "Gun", "Shooter", null, "\"bulletSpeed\" is written twice in one object" },
        { "unknown_object_key", T + "unknown_object_key.json", "Gun/Barrel", null, null, "unknown key \"postion\" on an object" },
        { "abstract_type", T + "abstract_type.json", "Probe", "ProbeBase", null, "ProbeBase is abstract" },
        { "constructor_throws", T + "constructor_throws.json", "Glass", "Fragile", null, "a new Fragile could not be made: fragile by design" },
        { "setter_refuses", T + "setter_refuses.json", "Gate", "Guarded", "Level", "Level refused the value: a level is never negative" },
        { "unsupported_field", T + "unsupported_field.json", "Gate", "Guarded", "table", "a field of type Dictionary<string, int> cannot be authored" },
        { "transform_component", T + "transform_component.json", "Box", "Transform", null, "every object has its transform already" },
        { "nameless_child", T + "nameless_child.json", "Parent", null, null, "a child object needs a \"name\"" },
        { "bad_enabled", T + "bad_enabled.json", "Gun", "Shooter", "enabled", "expected true or false, got \"yes\"" },
        { "path_in_template_field", T + "path_in_template_field.json", "Gun", "Shooter", "bulletTemplate", "\"@Tip\" is a path in this file; a template field takes a template's name" },
        { "null_for_number", T + "null_for_number.json", "Gun", "Shooter", "bulletSpeed", "expected a number, got null" },
        { "outer_of_bad", T + "inner_bad.json", "Inner/Core", "Shooter", "bulletSpeed", "expected a number, got true" },
        { "bad_field_template", T + "inner_bad.json", "Inner/Core", "Shooter", "bulletSpeed", "expected a number, got true" },
        { "uncopyable_nest", T + "uncopyable_nest.json", "Holder", null, "template", "template uncopyable cannot be copied: Guarded.table is a Dictionary`2" },
        { "root_is_array", T + "root_is_array.json", null, null, null, "expected one object, the template's root, got an array of 1" },
    };

    /// <summary>
    /// The file in a row is where the fault is found, which need not be the template asked for.
    /// Getting cycle_a fails in cycle_b.json, because that is where the nesting leads back to
    /// cycle_a, and getting outer_of_bad fails in inner_bad.json with the object path counted from
    /// the inner root, Inner/Core. Paths into a value are part of the field, as in
    /// loadouts[1].rounds, where the index starts at 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateFaults))]
    public void A_bad_template_fails_with_one_message_naming_where_and_what(
        string fixture, string file, string? objectPath, string? component, string? field, string problem)
    {
        // The broken templates share one library, so creating it must not fail on their contents;
        // the faults come out only when Get asks for a template.
        var library = ContentFixtures.Errors();
        var e = Assert.Throws<ContentException>(() => library.Get(fixture));
        AssertPlace(e, file, objectPath, component, field, problem);
    }

    /// <summary>
    /// Columns are as in TemplateFaults. When a name is refused before any scene file is chosen,
    /// the expected file is plain "scenes"; a well-formed name with no file behind it, such as
    /// no_such_scene, still reports the full path it would have had.
    /// </summary>
    public static TheoryData<string, string, string?, string?, string?, string> SceneFaults => new()
    {
        { "bad_field", "Errors/scenes/bad_field.json", "Hud/Coins", "Journal", "labl", "no authored field labl on Journal (did you mean label?)" },
        { "missing_root", "Errors/scenes/missing_root.json", "Hud", "Journal", "peer", "missing reference \"@Nobody:Journal\": the scene has no object named Nobody" },
        { "bad_late", "Errors/scenes/bad_late.json", "Bad", "Journal", "label", "expected a string, got 3" },
        { "unknown_top_key", "Errors/scenes/unknown_top_key.json", null, null, null, "unknown key \"roots\" in a scene" },
        { "no_such_scene", "Errors/scenes/no_such_scene.json", null, null, null, "cannot be read: it does not exist" },
        // A name is never a path: nothing outside the scenes folder is read as a scene.
        { "../templates/malformed", "scenes", null, null, null, "\"../templates/malformed\" is not a scene name" },
        { "/etc/hostname", "scenes", null, null, null, "\"/etc/hostname\" is not a scene name" },
    };

    /// <summary>
    /// Checks more than the exception: a load that fails part of the way, for instance on the
    /// second of two objects, must not leave the first one behind in the simulation.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneFaults))]
    public void A_bad_scene_fails_and_puts_nothing_in_the_scene(
        string scene, string file, string? objectPath, string? component, string? field, string problem)
    {
        var sim = Frames.NewSimulation();
        var library = ContentFixtures.Errors();
        // The sink is static, so a new list is set before the load; entries left by another test
        // would otherwise make the final check fail.
        Journal.Sink = new List<string>();
        var e = Assert.Throws<ContentException>(() => library.LoadScene(sim, scene));
        AssertPlace(e, file, objectPath, component, field, problem);
        // Taken after the failed load without stepping a frame, so the scene must already be empty
        // when the exception arrives and cannot depend on later cleanup.
        Assert.Equal(0, sim.Scene.ObjectCount);
        Assert.Empty(Journal.Sink);
    }

    /// <summary>
    /// Compares the exception's properties exactly and its message by fragments. A null in a row is
    /// itself checked: the property must then be null, so an error that reports a component where
    /// none is expected fails. Only the message checks are skipped for null.
    /// </summary>
    private static void AssertPlace(ContentException e, string file, string? objectPath, string? component, string? field, string problem)
    {
        // The message has to open with the file, followed by a colon and a space, so the place can
        // be read before the problem.
        Assert.StartsWith(file + ": ", e.Message);
        Assert.Equal(file, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(component, e.Component);
        Assert.Equal(field, e.Field);
        if (objectPath != null) Assert.Contains("object " + objectPath, e.Message);
        if (component != null) Assert.Contains("component " + component, e.Message);
        // The colon pins the end of the field name: "field tint:" does not match a message about
        // "field tint[0]:".
        if (field != null) Assert.Contains("field " + field + ":", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// AssertPlace leaves the order of the parts and the punctuation between them open. Full
    /// equality on one message fixes both, so a change of format shows up here.
    /// </summary>
    [Fact]
    public void The_example_message_reads_as_a_sentence()
    {
        var e = Assert.Throws<ContentException>(() => ContentFixtures.Errors().Get("wrong_type"));
        Assert.Equal(
            "Errors/templates/wrong_type.json: object Enemy/Body, component Shooter, field bulletSpeed: expected a number, got \"fast\"",
            e.Message);
    }

    [Fact]
    public void An_asset_with_no_loader_installed_says_so()
    {
        // Uses the same fixture as the missing_asset row but with no asset loader. The place must
        // stay the same while the problem changes, so a setup mistake is not reported as a
        // misspelt asset name.
        var e = Assert.Throws<ContentException>(() => ContentFixtures.Errors(withAssets: false).Get("missing_asset"));
        AssertPlace(e, T + "missing_asset.json", "Probe", "EveryKind", "clip",
            "no loader of AudioClip assets is installed, so \"boom\" cannot be found");
    }

    /// <summary>
    /// The name comes from code and not from a content file, so there is no file to blame and the
    /// error points to the templates folder.
    /// </summary>
    [Fact]
    public void An_unknown_template_name_asked_for_by_code_is_a_content_error()
    {
        var e = Assert.Throws<ContentException>(() => ContentFixtures.Errors().Get("cycle_c"));
        Assert.Equal("Errors/templates", e.File);
        // Both cycle_a and cycle_b are one letter away from cycle_c, so this also fixes which of
        // two equally close names is suggested.
        Assert.Contains("missing template \"cycle_c\" (did you mean cycle_a?)", e.Message);
    }

    [Fact]
    public void A_failed_load_keeps_nothing_half_built_and_good_content_still_loads()
    {
        // One library is used throughout, since the test is about what a failed Get leaves behind
        // in it.
        var library = ContentFixtures.Errors();
        var first = Assert.Throws<ContentException>(() => library.Get("outer_of_bad"));
        // The same fault again, read again: nothing of the failed load was kept.
        var second = Assert.Throws<ContentException>(() => library.Get("outer_of_bad"));
        Assert.Equal(first.Message, second.Message);
        // The inner template was reached through the outer one before; asked for directly it must
        // fail too, and not come back as a half-built result of the earlier attempts.
        Assert.Throws<ContentException>(() => library.Get("inner_bad"));

        var good = library.Get("bullet_ok");
        // A successful load is kept: the second Get returns the same instance, in contrast to the
        // failures above, which are not stored as results.
        Assert.Same(good, library.Get("bullet_ok"));
        Assert.Equal("BulletOk", good.Root.Name);
    }

    [Fact]
    public void Two_templates_with_one_name_in_different_folders_are_refused()
    {
        // The Guid gives each run its own folder, so parallel or repeated runs do not meet each
        // other's files.
        string folder = Path.Combine(Path.GetTempPath(), "gunwright-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "templates", "a"));
            Directory.CreateDirectory(Path.Combine(folder, "templates", "b"));
            File.WriteAllText(Path.Combine(folder, "templates", "a", "coin.json"), "{}");
            File.WriteAllText(Path.Combine(folder, "templates", "b", "coin.json"), "{}");
            // The constructor itself must throw, with no Get called: template names are gathered
            // from the subfolders up front, and the folder is not part of a template's name.
            var e = Assert.Throws<ContentException>(() => new ContentLibrary(folder, ContentFixtures.Options()));
            string name = Path.GetFileName(folder);
            // Fixes the order as well: a/coin.json takes the name first, and b/coin.json is
            // reported as the second one.
            Assert.Equal($"{name}/templates/b/coin.json", e.File);
            Assert.Contains($"a second template named coin: {name}/templates/a/coin.json has that name already", e.Message);
        }
        finally
        {
            // Runs even when an assert fails, so the temporary folder is removed with its contents
            // either way.
            Directory.Delete(folder, recursive: true);
        }
    }
}
