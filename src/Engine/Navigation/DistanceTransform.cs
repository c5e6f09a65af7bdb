namespace Gunwright.Engine.Navigation;

/// <summary>
/// Exact Euclidean distance from every cell to the nearest marked cell, in linear time
/// (a column scan, then the lower envelope of parabolas along each row). Run at bake
/// time only; it allocates its scratch.
/// </summary>
internal static class DistanceTransform
{
    private const double None = 1e20;

    /// <summary>Squared distance in cells from each cell's centre to the nearest marked cell's centre; infinity when none is marked.</summary>
    public static void SquaredDistance(bool[] marked, int width, int depth, float[] result) =>
        Run(marked, width, depth, result, null);

    /// <summary>Index of the nearest marked cell (ties to the first found); -1 when none is marked.</summary>
    public static void Nearest(bool[] marked, int width, int depth, int[] result) =>
        Run(marked, width, depth, null, result);

    private static void Run(bool[] marked, int width, int depth, float[]? squared, int[]? nearest)
    {
        // Column pass: distance along z to the nearest marked cell of the same column, and its row.
        var columnDistance = new double[width * depth];
        var columnRow = new int[width * depth];
        for (int x = 0; x < width; x++)
        {
            int last = -1;
            for (int z = 0; z < depth; z++)
            {
                if (marked[z * width + x]) last = z;
                int i = z * width + x;
                columnRow[i] = last;
                columnDistance[i] = last < 0 ? None : z - last;
            }
            last = -1;
            for (int z = depth - 1; z >= 0; z--)
            {
                int i = z * width + x;
                if (marked[i]) last = z;
                if (last >= 0 && last - z < columnDistance[i])
                {
                    columnDistance[i] = last - z;
                    columnRow[i] = last;
                }
            }
        }

        // Row pass over f(q) = columnDistance², the lower envelope of parabolas rooted at each column.
        var f = new double[width];
        var envelopeAt = new int[width];
        var bounds = new double[width + 1];
        for (int z = 0; z < depth; z++)
        {
            int row = z * width;
            for (int q = 0; q < width; q++)
            {
                double g = columnDistance[row + q];
                f[q] = g >= None ? None : g * g;
            }

            int k = 0;
            envelopeAt[0] = 0;
            bounds[0] = double.NegativeInfinity;
            bounds[1] = double.PositiveInfinity;
            for (int q = 1; q < width; q++)
            {
                // bounds[0] is -∞, so the walk back always stops at the first parabola.
                double s = Intersection(f, q, envelopeAt[k]);
                while (s <= bounds[k])
                {
                    k--;
                    s = Intersection(f, q, envelopeAt[k]);
                }
                k++;
                envelopeAt[k] = q;
                bounds[k] = s;
                bounds[k + 1] = double.PositiveInfinity;
            }

            k = 0;
            for (int q = 0; q < width; q++)
            {
                while (bounds[k + 1] < q) k++;
                int column = envelopeAt[k];
                double d = (double)(q - column) * (q - column) + f[column];
                bool found = f[column] < None;
                if (squared != null) squared[row + q] = found ? (float)d : float.PositiveInfinity;
                if (nearest != null) nearest[row + q] = found ? columnRow[row + column] * width + column : -1;
            }
        }
    }

    /// <summary>Where the parabolas rooted at columns q and p cross.</summary>
    private static double Intersection(double[] f, int q, int p) =>
        (f[q] + (double)q * q - (f[p] + (double)p * p)) / (2.0 * (q - p));
}
