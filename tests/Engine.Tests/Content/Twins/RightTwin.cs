using Gunwright.Engine.Scenes;

// One of two components sharing a short name, so content must write the full name.
namespace Gunwright.Engine.Tests.Content.Twins.Right;

public sealed class Twin : Behaviour
{
    public int side = 2;
}
