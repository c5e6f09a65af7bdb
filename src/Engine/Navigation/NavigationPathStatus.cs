namespace Gunwright.Engine.Navigation;

/// <summary>How far the way to an agent's destination is known.</summary>
public enum NavigationPathStatus
{
    /// <summary>The agent has a way to its destination.</summary>
    Complete,
    /// <summary>The destination is off the surface; the agent heads for the walkable point nearest to it.</summary>
    Partial,
    /// <summary>No destination, or none that can be reached from where the agent stands.</summary>
    Invalid,
}
