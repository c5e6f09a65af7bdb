/*
 * Picks the closest known name for a misspelt one by edit distance, or null when nothing is near
 * enough. Closest scores each candidate through Distance and keeps the lowest score within a limit
 * that grows with the name's length.
 */
namespace Gunwright.Engine.Content;

/// <summary>"Did you mean" for misspelt field and type names.</summary>
public static class NameMatch
{
    /// <summary>The candidate nearest to <paramref name="name"/>, if it is a plausible slip.</summary>
    public static string? Closest(string name, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        // One edit is allowed per three letters, and at least one: "hp" tolerates 1, "moveSpeed"
        // (9 letters) tolerates 3.
        int limit = Math.Max(1, name.Length / 3);
        foreach (var candidate in candidates)
        {
            int distance = string.Equals(candidate, name, StringComparison.OrdinalIgnoreCase)
                ? 0
                : Distance(name.ToLowerInvariant(), candidate.ToLowerInvariant());
            // The strict comparison lets the earliest candidate win a tie.
            if (distance <= limit && distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>Edit distance: insertions, deletions, substitutions.</summary>
    private static int Distance(string a, string b)
    {
        // The length gap is a lower bound on the distance; int.MaxValue is above any limit, so
        // such a candidate is dropped.
        if (Math.Abs(a.Length - b.Length) > 3) return int.MaxValue;
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                current[j] = Math.Min(Math.Min(current[j - 1] + 1, previous[j] + 1), previous[j - 1] + cost);
            }
            (previous, current) = (current, previous);
        }
        // The swap leaves the last filled row in previous.
        return previous[b.Length];
    }
}
