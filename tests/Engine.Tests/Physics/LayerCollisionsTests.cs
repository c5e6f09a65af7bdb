/*
 * Tests the component that lets a scene name pairs of layers whose volumes should ignore each
 * other. The theory on pairs moves one trigger ball into another and counts what the first is
 * told, while the theory on bad entries checks that the component is refused as it is added.
 */
using System.Numerics;
using Gunwright.Engine.Physics;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Physics;

public class LayerCollisionsTests
{
    /// <summary>
    /// The third case swaps the order of the layers and adds spaces; neither may matter.
    /// </summary>
    [Theory]
    // the two volumes' layers, what the scene sets apart, whether they meet
    [InlineData(TestLayers.Enemy, TestLayers.Enemy, new[] { "Enemy/Enemy" }, false)]
    [InlineData(TestLayers.Enemy, Layers.Default, new[] { "Enemy/Enemy" }, true)]
    [InlineData(Layers.Default, TestLayers.Enemy, new[] { " Enemy / Default " }, false)]
    [InlineData(TestLayers.Enemy, TestLayers.Enemy, new string[0], true)]
    public void Layers_the_scene_sets_apart_make_no_trigger_pairs_and_others_still_do(int a, int b, string[] ignore, bool meet)
    {
        var f = new PhysicsFixture();
        f.Sim.Scene.CreateObject("Physics").AddComponent(new LayerCollisions { ignore = ignore });
        var first = PhysicsFixture.Watch(f.Ball("First", new Vector3(0, 1, 0), 0.5f, trigger: true, layer: a));
        // Starts 3 away while the radii add up to 1, so the pair is apart during the first step
        // and the later move makes a fresh entry.
        var second = f.Ball("Second", new Vector3(3, 1, 0), 0.5f, trigger: true, layer: b);
        f.Steps(1);
        second.Transform.Position = new Vector3(0.3f, 1, 0);
        f.Steps(2);
        // Two steps run with the balls overlapping, yet entering is reported once.
        Assert.Equal(meet ? 1 : 0, first.Triggers.Count);
        // Queries keep to their own masks.
        Assert.Equal(2, f.World.OverlapSphere(new Vector3(0, 1, 0), 1f, LayerMask.Everything).Length);
    }

    [Theory]
    [InlineData("Enemy", "two layer names joined by '/'")]
    [InlineData("Enemy/Ghosts", "names no layer \"Ghosts\"")]
    public void A_bad_entry_is_a_fault_naming_the_object_and_the_entry(string entry, string expected)
    {
        var f = new PhysicsFixture();
        var o = f.Sim.Scene.CreateObject("Physics");
        var e = Assert.Throws<InvalidOperationException>(() => o.AddComponent(new LayerCollisions { ignore = [entry] }));
        Assert.Contains("Physics", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
