/*
 * Times how long a JSON template takes to become a finished object tree, first cold and then after
 * a warm-up. Run builds one JSON text and one set of options up front, then passes both to Load
 * again and again, which makes a new library each time. EnemyLikeJson works out object paths and
 * components by index, and Write nests them into the text. Fighter is the component type which
 * that text names and fills.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Gunwright.Engine.Content;
using Gunwright.Engine.Mathematics;
using Gunwright.Engine.Scenes;

namespace Gunwright.Bench;

/// <summary>Reading content: one enemy-sized template from its JSON text to a finished tree.</summary>
public sealed class ContentSuite : Suite
{
    public override string Name => "content";

    /// <summary>
    /// The two distribution names are the base name passed to AddDistribution plus its suffixes;
    /// the runner matches --only against this list to decide whether the suite runs at all.
    /// </summary>
    public override string[] Figures =>
        ["content_load_template_first_ms", "content_load_template_ms_median", "content_load_template_ms_p99"];

    public override void Run(Report report)
    {
        // Text and options are made before the clock starts, so neither building the JSON nor
        // setting up the component types counts towards the first load.
        string text = EnemyLikeJson();
        var options = new ContentOptions { Types = new ComponentTypes(typeof(ContentSuite).Assembly) };
        // The first load pays for compiling the loader, as the game's start does.
        long first = Stopwatch.GetTimestamp();
        Load(text, options);
        report.Add("content_load_template_first_ms", Stopwatch.GetElapsedTime(first).TotalMilliseconds);

        // Warm up for a while rather than a count: the runtime recompiles hot methods only
        // once new code stops appearing, which here takes a few seconds of loading.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 4.0) Load(text, options);
        var samples = new List<double>();
        for (int run = 0; run < 2000; run++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Load(text, options);
            samples.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        report.AddDistribution("content_load_template_ms", samples);
    }

    /// <summary>
    /// A library per call means no template is carried over from an earlier load. The child count
    /// is a cheap check, inside the timed span, that the root got Part1 to Part3.
    /// </summary>
    private static void Load(string text, ContentOptions options)
    {
        var library = new ContentLibrary(options);
        library.AddTemplate("enemy", text, "templates/enemy.json");
        var template = library.Get("enemy");
        if (template.Root.Transform.ChildCount != 3) throw new InvalidOperationException("the bench template did not load whole");
    }

    /// <summary>
    /// The field names are the keys EnemyLikeJson writes, so a rename here has to be made there
    /// too.
    /// </summary>
    public sealed class Fighter : Behaviour
    {
        public float speed = 3f;
        public int health = 100;
        public Vector3 offset = new(0, 1, 0);
        public string kind = "enemy";
        public Color tint = Color.White;
        public Transform? body;
        public Fighter? peer;
        public float[] curve = [0f, 0.5f, 1f];
        public AnimationCurve? fade;
    }

    /// <summary>10 objects (a root and three branches of three) and 12 components with references across the tree.</summary>
    private static string EnemyLikeJson()
    {
        // Each entry is the path from the root, which is itself the empty path; the parent of i is
        // (i - 1) / 3. So 4 gives Part1/Part4 and 9 gives Part2/Part9, while Part3 has no
        // children.
        var names = new List<string> { "" };
        for (int i = 1; i < 10; i++) names.Add(((i - 1) / 3 == 0 ? "" : names[(i - 1) / 3] + "/") + "Part" + i);
        var components = new List<string>[10];
        for (int i = 0; i < 10; i++) components[i] = new List<string>();
        // Twelve components over ten objects: 10 and 11 wrap round, giving the root and Part1 a
        // second Fighter. Each peer points at the object of the component before, so 11 refers to
        // object 0.
        for (int i = 0; i < 12; i++)
        {
            string peer = i == 0 ? "" : $", \"peer\": \"@{names[(i - 1) % 10]}:Fighter\"";
            components[i % 10].Add(
                $"{{ \"type\": \"Fighter\", \"speed\": {i + 0.5}, \"health\": {50 + i}, \"offset\": [0, {i}, 0], \"kind\": \"k{i}\", "
                + $"\"tint\": [1, 0.5, 0.25, 1], \"body\": \"@{names[(i + 3) % 10]}\"{peer}, \"curve\": [0, 1, 2, 3], "
                + "\"fade\": [[0, 1], [1, 0]] }");
        }
        var sb = new StringBuilder();
        Write(sb, 0, names, components, "Enemy");
        return sb.ToString();
    }

    /// <summary>
    /// Recurses depth first, finding children by the same (child - 1) / 3 rule that built the
    /// paths; the two must agree or the references would name places that are not in the tree.
    /// </summary>
    private static void Write(StringBuilder sb, int index, List<string> names, List<string>[] components, string name)
    {
        sb.Append($"{{ \"name\": \"{name}\", \"position\": [{index}, 0, 0], \"components\": [")
            .AppendJoin(", ", components[index]).Append("], \"children\": [");
        bool first = true;
        for (int child = 1; child < 10; child++)
        {
            if ((child - 1) / 3 != index || child == index) continue;
            if (!first) sb.Append(", ");
            first = false;
            Write(sb, child, names, components, "Part" + child);
        }
        sb.Append("] }");
    }
}
