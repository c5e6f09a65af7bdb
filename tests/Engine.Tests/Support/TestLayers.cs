using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Gunwright.Engine.Physics;

namespace Gunwright.Engine.Tests.Support;

/// <summary>
/// The two layers these tests' worlds name, declared as a game's content would declare
/// them. The table of names is shared by the whole process, so they are declared once,
/// before any test runs, whatever order the tests run in.
/// </summary>
internal static class TestLayers
{
    public const int Enemy = 8;
    public const int Door = 9;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the layer table must be filled before any test, in any order")]
    internal static void Declare()
    {
        Layers.Declare(Enemy, "Enemy");
        Layers.Declare(Door, "Door");
    }
}
