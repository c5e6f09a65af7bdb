/*
 * Checks that a component field naming a template, here the aimer's barrel, gets the component on
 * that template's root with its values filled in.
 */
using Gunwright.Engine.Content;

namespace Gunwright.Engine.Tests.Content;

public sealed class TemplateComponentReferenceTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_named_only_by_a_component_field_is_loaded_with_its_values(bool loadedFirst)
    {
        var library = new ContentLibrary(ContentFixtures.Options());
        library.AddTemplate("barrel", """{ "name": "Barrel", "components": [ { "type": "Shooter", "bulletSpeed": 25 } ] }""");
        library.AddTemplate("aimer", """{ "name": "Aimer", "components": [ { "type": "Aimer", "barrel": "barrel" } ] }""");
        // Covers both orders: barrel already loaded, or loaded only because the aimer refers to
        // it.
        if (loadedFirst) library.Get("barrel");

        var barrel = library.Get("aimer").Root.GetComponent<Aimer>()!.barrel!;

        // The field must point into the library's own barrel template, not a copy of it.
        Assert.Same(library.Get("barrel").Root, barrel.SceneObject);
        Assert.Equal(25f, barrel.bulletSpeed);
    }
}
