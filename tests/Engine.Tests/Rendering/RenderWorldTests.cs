/*
 * Checks what a simulation's RenderWorld and its cameras, renderers and lights report as the scene
 * changes. Each test makes its own simulation, edits scene objects and asks again, so the answers
 * must follow every switch at once, except destruction, which needs a Step to land. AddCamera and
 * Model build the scenes, and Listed turns the render list into a set so that tests can compare
 * membership without relying on order.
 */
using System.Numerics;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Rendering;
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Mathematics;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Rendering;

public class RenderWorldTests
{
    /// <summary>
    /// IsMain is set before the component is added, so the camera already carries its mark when it
    /// joins the scene.
    /// </summary>
    private static Camera AddCamera(Simulation sim, string name, bool isMain = true)
    {
        var camera = new Camera { IsMain = isMain };
        sim.Scene.CreateObject(name).AddComponent(camera);
        return camera;
    }

    /// <summary>
    /// A set hides both order and duplicates, so a test that cares about a renderer listed twice
    /// has to count the raw list itself.
    /// </summary>
    private static HashSet<Renderer> Listed(Simulation sim) => RenderWorld.Of(sim).Renderers.ToHashSet();

    [Fact]
    public void Main_camera_is_the_first_enabled_camera_marked_main()
    {
        var sim = Frames.NewSimulation();
        Assert.Null(Camera.Main(sim));

        var overlay = AddCamera(sim, "Overlay", isMain: false);
        Assert.Null(Camera.Main(sim));
        var first = AddCamera(sim, "First");
        var second = AddCamera(sim, "Second");
        Assert.Same(first, Camera.Main(sim));

        first.Enabled = false;
        Assert.Same(second, Camera.Main(sim));
        first.Enabled = true; // switched on again, it now comes after the second
        Assert.Same(second, Camera.Main(sim));

        // Switching off the object counts like switching off the camera on it. That leaves first
        // as the one enabled camera marked main.
        second.SceneObject.SetActive(false);
        Assert.Same(first, Camera.Main(sim));

        // The mark is read on each query: clearing it on an enabled camera leaves no main camera,
        // and setting it on the overlay promotes a camera that was enabled all along.
        first.IsMain = false;
        Assert.Null(Camera.Main(sim));
        overlay.IsMain = true;
        Assert.Same(overlay, Camera.Main(sim));

        sim.Scene.Destroy(overlay.SceneObject);
        Assert.Same(overlay, Camera.Main(sim)); // destruction takes effect at the end of the frame
        sim.Step(Frames.Sixtieth);
        Assert.Null(Camera.Main(sim));
    }

    [Fact]
    public void Each_simulation_has_its_own_main_camera()
    {
        var a = Frames.NewSimulation();
        var b = Frames.NewSimulation();
        var cameraA = AddCamera(a, "A");
        Assert.Null(Camera.Main(b));
        var cameraB = AddCamera(b, "B");
        Assert.Same(cameraA, Camera.Main(a));
        Assert.Same(cameraB, Camera.Main(b));
    }

    [Fact]
    public void Screen_size_reaches_live_cameras_and_those_switched_on_later()
    {
        var sim = Frames.NewSimulation();
        var before = AddCamera(sim, "Before");
        // A camera has a usable size before anyone calls SetScreenSize, here portrait 1080 by
        // 1920.
        Assert.Equal((1080, 1920), (before.PixelWidth, before.PixelHeight));

        RenderWorld.Of(sim).SetScreenSize(1600, 900);
        var after = AddCamera(sim, "After");
        Assert.Equal((1600, 900), (before.PixelWidth, before.PixelHeight));
        Assert.Equal((1600, 900), (after.PixelWidth, after.PixelHeight));
        // A refused size must leave the old one in place, so the world still reports 1600 by 900
        // afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => RenderWorld.Of(sim).SetScreenSize(0, 900));
        Assert.Equal((1600, 900), (RenderWorld.Of(sim).ScreenWidth, RenderWorld.Of(sim).ScreenHeight));
    }

    /// <summary>A body with a rigid head, a skinned torso, a hidden part, a switched-off part and an inactive arm.</summary>
    private static Template Model()
    {
        // The tree is put together outside any simulation with the raw attach and activate calls.
        // It holds five renderers, and a fresh copy should list three: the torso, the head and the
        // invisible visor part.
        var root = new SceneObject("Body");
        root.AddComponent(new SkinnedMeshRenderer { Shape = MeshShape.Capsule });
        var head = new SceneObject("Head");
        head.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere });
        root.Transform.AttachChildRaw(head.Transform);
        var visor = new SceneObject("Visor");
        visor.AddComponent(new MeshRenderer { Visible = false });
        // AddComponent hands back the component it was given, which lets the second visor renderer
        // be switched off in the same statement.
        visor.AddComponent(new MeshRenderer()).Enabled = false;
        head.Transform.AttachChildRaw(visor.Transform);
        var arm = new SceneObject("Arm");
        arm.AddComponent(new MeshRenderer());
        arm.SetActiveRaw(false);
        root.Transform.AttachChildRaw(arm.Transform);
        return new Template("body", root);
    }

    [Fact]
    public void Render_list_holds_the_enabled_renderers_of_active_objects_only()
    {
        var sim = Frames.NewSimulation();
        var template = Model();
        Assert.Empty(RenderWorld.Of(sim).Renderers); // a template's own renderers are never listed

        var body = sim.Scene.Instantiate(template);
        var torso = body.GetComponent<SkinnedMeshRenderer>()!;
        var head = body.Find("Head")!.GetComponent<MeshRenderer>()!;
        var visor = body.Find("Head/Visor")!.GetComponents<MeshRenderer>();
        var arm = body.Find("Arm")!.GetComponent<MeshRenderer>()!;
        // Visible = false does not take a renderer off the list, only Enabled and the object's
        // active state do. So visor[0] is in, while visor[1] (disabled) and the arm (inactive) are
        // out.
        Assert.Equal(new HashSet<Renderer> { torso, head, visor[0] }, Listed(sim));

        visor[1].Enabled = true;
        head.Enabled = false;
        Assert.Equal(new HashSet<Renderer> { torso, visor[0], visor[1] }, Listed(sim));

        // The visor sits below the head, so both of its renderers leave the list with the parent
        // although their own switches are untouched.
        body.Find("Head")!.SetActive(false);
        Assert.Equal(new HashSet<Renderer> { torso }, Listed(sim));
        arm.SceneObject.SetActive(true);
        // Reactivating the head object brings back the visor's two renderers but not the head's
        // own, because that one was disabled separately above.
        body.Find("Head")!.SetActive(true);
        Assert.Equal(new HashSet<Renderer> { torso, visor[0], visor[1], arm }, Listed(sim));

        sim.Scene.Destroy(body);
        sim.Step(Frames.Sixtieth);
        Assert.Empty(RenderWorld.Of(sim).Renderers);
    }

    [Fact]
    public void Render_list_stays_exact_through_many_removals_in_any_order()
    {
        // Both seeds are fixed, so a failing order of removals comes back the same on the next
        // run.
        var sim = Frames.NewSimulation(seed: 7);
        var all = new List<MeshRenderer>();
        for (int i = 0; i < 60; i++) all.Add(sim.Scene.CreateObject("Part" + i).AddComponent<MeshRenderer>());
        var expected = all.ToHashSet<Renderer>();
        var random = new Random(3);
        // OrderBy draws one key per renderer before the first is handed out, so the shuffle is
        // complete before the loop body draws from the same generator. Taking 40 of 60 leaves 20
        // that must still be listed.
        foreach (var renderer in all.OrderBy(_ => random.Next()).Take(40))
        {
            // About one in three is destroyed and stays until a frame ends, while the others leave
            // at once when disabled. Stepping only now and then mixes waiting destructions with
            // immediate removals.
            if (random.Next(3) == 0) sim.Scene.Destroy(renderer.SceneObject);
            else renderer.Enabled = false;
            expected.Remove(renderer);
            if (random.Next(4) == 0) sim.Step(Frames.Sixtieth);
        }
        // A last frame carries out destructions still waiting; without it, destroyed renderers
        // could still be listed.
        sim.Step(Frames.Sixtieth);
        var listed = RenderWorld.Of(sim).Renderers.ToList();
        // Duplicates are looked for in the list first, since the set comparison below would
        // swallow them.
        Assert.Equal(listed.Count, listed.Distinct().Count());
        Assert.Equal(expected, listed.ToHashSet());
    }

    [Fact]
    public void Shape_matrix_sizes_then_offsets_then_places_the_unit_shape()
    {
        var sim = Frames.NewSimulation();
        var holder = sim.Scene.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        holder.Transform.Rotation = Rotations.Euler(0, 90, 0);
        holder.Transform.LocalScale = new Vector3(2, 2, 2);
        var box = holder.AddComponent(new MeshRenderer { Size = new Vector3(2, 1, 4), Offset = new Vector3(0, 0.5f, 0) });

        // Unit corner (0.5, 0.5, 0.5) → sized (1, 0.5, 2) → offset (1, 1, 2) → scaled (2, 2, 4)
        // → turned 90° so +z goes to +x and +x to -z: (4, 2, -2) → moved to (14, 2, -2).
        Near.Equal(new Vector3(14, 2, -2), Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), box.ShapeToWorld), 1e-4f);
        // The centre is the offset alone taken through the transform, whatever the size: (0, 0.5,
        // 0) scaled by 2 is (0, 1, 0), the turn about y leaves it, and the move gives (10, 1, 0).
        Near.Equal(new Vector3(10, 1, 0), box.WorldCenter, 1e-4f);
    }

    [Fact]
    public void Main_light_is_the_first_enabled_light_and_shines_along_its_forward()
    {
        var sim = Frames.NewSimulation();
        Assert.Null(RenderWorld.Of(sim).MainLight);
        var sun = sim.Scene.CreateObject("Sun").AddComponent<Light>();
        // A pitch of 90° turns the forward axis +z straight down, hence the expected direction (0,
        // -1, 0).
        sun.Transform.Rotation = Rotations.Euler(90, 0, 0);
        var fill = sim.Scene.CreateObject("Fill").AddComponent<Light>();
        Assert.Same(sun, RenderWorld.Of(sim).MainLight);
        Near.Equal(new Vector3(0, -1, 0), sun.Direction, 1e-5f);

        sun.Enabled = false;
        Assert.Same(fill, RenderWorld.Of(sim).MainLight);
        // A disabled light leaves the list altogether rather than just losing its place as main
        // light.
        Assert.Equal([fill], RenderWorld.Of(sim).Lights.ToArray());
    }

    [Fact]
    public void Copies_of_a_renderer_share_its_material()
    {
        var flash = new Material("Flash") { Color = Color.White, EmissionColor = Color.Red };
        var root = new SceneObject("Enemy");
        root.AddComponent(new SkinnedMeshRenderer { Material = flash });
        var sim = Frames.NewSimulation();
        // The two copies come by different routes, a from a template and b from the live object a
        // sits on. Both must keep the reference to the one Material object.
        var a = sim.Scene.Instantiate(new Template("enemy", root)).GetComponent<SkinnedMeshRenderer>()!;
        var b = sim.Scene.Instantiate(a.SceneObject).GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(flash, a.SharedMaterial);
        Assert.Same(flash, b.Material);

        var normal = new Material("Normal");
        // Assigning a material swaps the reference on this renderer only, so b still shows flash.
        a.Material = normal;
        Assert.Same(normal, a.SharedMaterial);
        Assert.Same(flash, b.Material);
        // Only the two instances count; the renderer on the template's root is not listed.
        Assert.Equal(2, RenderWorld.Of(sim).Renderers.Count);
    }
}
