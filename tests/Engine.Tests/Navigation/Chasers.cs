using System.Numerics;
using Gunwright.Engine.Navigation;
using Gunwright.Engine.Scenes;

namespace Gunwright.Engine.Tests.Navigation;

/// <summary>Heads for the target every frame while standing on the surface, as a chasing enemy does.</summary>
internal sealed class Chaser : Behaviour
{
    public Transform? Target;

    public NavigationAgent Agent => GetComponent<NavigationAgent>()!;

    protected override void Update()
    {
        var agent = Agent;
        if (Target.Live() && agent.IsActiveAndEnabled && agent.IsOnNavMesh) agent.SetDestination(Target.Position);
    }
}

/// <summary>Walks its agent through a list of points by relative moves, the way the joystick drives the player.</summary>
internal sealed class RouteWalker : Behaviour
{
    public List<Vector3> Route = new();
    public float Speed = 2.5f;
    public int Next;

    public bool Done => Next >= Route.Count;

    protected override void Update()
    {
        var agent = GetComponent<NavigationAgent>()!;
        if (!agent.IsOnNavMesh) return;
        var offset = Vector3.Zero;
        if (!Done)
        {
            var to = Route[Next] - Transform.Position;
            to.Y = 0f;
            float step = Speed * Time.DeltaTime;
            if (to.Length() <= step) Next++;
            offset = to.Length() > 1e-5f ? to / to.Length() * MathF.Min(step, to.Length()) : Vector3.Zero;
        }
        agent.Move(offset);
    }
}

/// <summary>Removes the surface's data and bakes it again shortly after, as the level does when its doors change.</summary>
internal sealed class Rebaker : Behaviour
{
    public NavigationSurface? Surface;
    public int Bakes;

    public void BakedNavMesh()
    {
        Surface!.RemoveData();
        Schedule(nameof(Bake), Bake, 0.01f);
    }

    private void Bake()
    {
        Surface!.BuildNavMesh();
        Bakes++;
    }
}
