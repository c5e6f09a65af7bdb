/*
 * Tests a template registered with a function that makes its text, rather than with the text
 * itself. Library registers "bullet" that way and a "gun" whose Shooter field names it, and the
 * function raises the counter made each time it runs. The tests read that counter before and after
 * a use to show when the text is made: on reading Root, on loading a file that nests a copy, on
 * instantiating it in a scene, and again after a failed load.
 */
using Gunwright.Engine.Content;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Content;

public sealed class TemplateOnUseTests
{
    private const string Bullet = """{ "name": "Bullet", "components": [ { "type": "Shooter", "bulletSpeed": 40 } ] }""";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this count starts at 0 in each of
    /// them.
    /// </summary>
    private int made;

    private ContentLibrary Library(string bulletText = Bullet)
    {
        var library = new ContentLibrary(ContentFixtures.Options());
        library.AddTemplateOnUse("bullet", () =>
        {
            made++;
            return bulletText;
        }, "made/bullet.json");
        library.AddTemplate("gun", """{ "name": "Gun", "components": [ { "type": "Shooter", "bulletTemplate": "bullet" } ] }""");
        return library;
    }

    [Fact]
    public void A_field_naming_it_gets_the_template_unmade_and_its_first_use_makes_and_loads_it_once()
    {
        var library = Library();
        // Loading the gun fills this field with a handle alone. Reading Root on the handle is what
        // runs the function, so made is checked before that.
        var field = library.Get("gun").Root.GetComponent<Shooter>()!.bulletTemplate!;

        Assert.Equal(0, made);
        Assert.False(field.IsLoaded);
        Assert.Equal(40f, field.Root.GetComponent<Shooter>()!.bulletSpeed);
        Assert.True(field.IsLoaded);
        Assert.Same(library.Get("bullet"), field);
        Assert.Same(field.Root, library.Get("bullet").Root);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_copy_nested_in_a_file_loads_it_within_that_load()
    {
        var library = Library();
        library.AddTemplate("clip", """{ "name": "Clip", "children": [ { "template": "bullet", "name": "First" } ] }""");

        var first = library.Get("clip").Root.Find("First")!;

        Assert.Equal(40f, first.GetComponent<Shooter>()!.bulletSpeed);
        Assert.True(library.Get("bullet").IsLoaded);
        Assert.Equal(1, made);
    }

    [Fact]
    public void A_bad_one_fails_at_its_use_naming_its_file_and_waits_to_be_tried_again()
    {
        var library = Library("""{ "name": "Bullet", "components": [ { "type": "Shooter", "bulletSpeed": "fast" } ] }""");
        var field = library.Get("gun").Root.GetComponent<Shooter>()!.bulletTemplate!;

        // A failed load is not remembered as a result: each read of Root runs the function again,
        // so made equals 1 and then 2.
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            var e = Assert.Throws<ContentException>(() => field.Root);
            Assert.Equal("made/bullet.json", e.File);
            Assert.Equal("bulletSpeed", e.Field);
            Assert.False(field.IsLoaded);
            Assert.Equal(attempt, made);
        }
        // The failures leave the gun holding the same handle, so a later success would reach it
        // through this field.
        Assert.Same(field, library.Get("gun").Root.GetComponent<Shooter>()!.bulletTemplate);
    }

    [Fact]
    public void A_scene_naming_it_loads_without_it_and_copies_it_when_play_first_does()
    {
        var sim = Frames.NewSimulation();
        var library = Library();
        library.LoadSceneText(sim, """{ "objects": [ { "name": "Armoury", "components": [ { "type": "Shooter", "bulletTemplate": "bullet" } ] } ] }""", "scene.json");
        var template = sim.Scene.Find("Armoury")!.GetComponent<Shooter>()!.bulletTemplate!;
        Assert.Equal(0, made);

        var copy = sim.Scene.Instantiate(template);

        Assert.Equal(40f, copy.GetComponent<Shooter>()!.bulletSpeed);
        Assert.Equal(1, made);
    }
}
