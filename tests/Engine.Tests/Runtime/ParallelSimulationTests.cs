/*
 * Checks that simulations running side by side do not leak into each other, and how singletons and
 * random ranges behave within one. Run steps a simulation in which a Reader looks up the Registry
 * and draws a number each frame, both through the ambient simulation rather than a passed
 * reference. The parallel test calls Run on eight threads and compares the returned lists.
 */
using Gunwright.Engine.Runtime;
using Gunwright.Engine.Scenes;
using Gunwright.Engine.Tests.Support;

namespace Gunwright.Engine.Tests.Runtime;

public class ParallelSimulationTests
{
    /// <summary>A singleton in the style the game uses: found through the running simulation.</summary>
    private sealed class Registry : Behaviour
    {
        public int Id;

        /// <summary>
        /// The lookup goes through Simulation.Current each time, so the answer depends on which
        /// simulation is running on the calling thread.
        /// </summary>
        public static Registry? Instance => Simulation.Current.FindSingleton<Registry>();
    }

    /// <summary>Each frame reads the singleton and a random number through the ambient simulation.</summary>
    private sealed class Reader : Behaviour
    {
        public readonly List<int> SeenIds = new();
        public readonly List<float> Draws = new();

        protected override void Update()
        {
            SeenIds.Add(Registry.Instance!.Id);
            Draws.Add(Random.Value);
        }
    }

    private static (List<int> Ids, List<float> Draws) Run(int id, int seed)
    {
        var sim = Frames.NewSimulation(seed);
        sim.Scene.CreateObject("Registry").AddComponent(new Registry { Id = id });
        var reader = sim.Scene.CreateObject("Reader").AddComponent<Reader>();
        for (int i = 0; i < 500; i++)
        {
            sim.Step(Frames.Sixtieth);
            // Giving up the time slice after each frame makes the threads interleave more, which
            // gives state shared by mistake a chance to show.
            Thread.Yield();
        }
        return (reader.SeenIds, reader.Draws);
    }

    [Fact]
    public void Simulations_on_parallel_threads_keep_their_own_singletons_and_randoms()
    {
        var results = new (List<int> Ids, List<float> Draws)[8];
        // Each lambda has its own i and writes only its own slot, so the array needs no lock. Even
        // threads get seed 100 and odd ones 101.
        var threads = Enumerable.Range(0, results.Length)
            .Select(i => new Thread(() => results[i] = Run(i, seed: 100 + i % 2)))
            .ToArray();
        foreach (var t in threads) t.Start();
        // The results may be read only after the joins, when the threads have finished writing.
        foreach (var t in threads) t.Join();
        for (int i = 0; i < results.Length; i++)
        {
            var (ids, draws) = results[i];
            Assert.All(ids, seen => Assert.Equal(i, seen));
            Assert.Equal(results[i % 2].Draws, draws); // same seed, same sequence
        }
        // Guards the comparison above: if the seed were ignored, all the sequences could be equal
        // and the loop would still pass.
        Assert.NotEqual(results[0].Draws, results[1].Draws);
    }

    [Fact]
    public void Singleton_is_found_again_after_its_object_is_destroyed()
    {
        var sim = Frames.NewSimulation();
        var first = sim.Scene.CreateObject("A").AddComponent(new Registry { Id = 1 });
        Assert.Same(first, sim.FindSingleton<Registry>());
        sim.Scene.Destroy(first.SceneObject);
        // The second registry is made while the first still waits for destruction, so the lookup
        // must move on once the frame has ended.
        var second = sim.Scene.CreateObject("B").AddComponent(new Registry { Id = 2 });
        sim.Step(Frames.Sixtieth);
        Assert.Same(second, sim.FindSingleton<Registry>());
        sim.Scene.Destroy(second.SceneObject);
        sim.Step(Frames.Sixtieth);
        Assert.Null(sim.FindSingleton<Registry>());
    }

    /// <summary>
    /// The upper bound is exclusive, except that equal bounds return that one value: (-3, 4) gives
    /// -3 to 3, and (7, 7) gives 7.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    [InlineData(-3, 4)]
    [InlineData(7, 7)]
    public void Random_ranges_stay_inside_their_bounds(int min, int max)
    {
        var random = new RandomSource(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = random.Range(min, max);
            Assert.InRange(n, min, Math.Max(min, max - 1));
            seen.Add(n);
            Assert.InRange(random.Value, 0f, 1f);
            Assert.True(random.InsideUnitSphere.LengthSquared() <= 1f);
        }
        // Every value in the range must have turned up in the 2000 draws: seven for (-3, 4), and
        // one for (7, 7), where max - min is 0.
        Assert.Equal(Math.Max(1, max - min), seen.Count);
    }
}
