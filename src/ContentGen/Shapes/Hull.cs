namespace CubeCity.ContentGen.Shapes;

/// <summary>Boat hulls: pointed at the bow (+x), flat at the stern, narrowing toward the keel.</summary>
public static class Hull
{
    /// <summary>Half width of the hull at (x, y), or a negative number outside it.</summary>
    public static double HalfWidth(int x, int y, int length, double beam, int depth, double bowShare = 0.35)
    {
        double depthT = depth <= 1 ? 1 : 0.45 + 0.55 * y / (depth - 1.0);
        double hw = beam / 2 * depthT;
        double bowStart = length * (1 - bowShare);
        if (x > bowStart)
        {
            double t = (x - bowStart) / (length - bowStart);
            hw *= Math.Sqrt(Math.Max(0, 1 - t * t));
        }

        return x < 0 || x >= length ? -1 : hw;
    }

    /// <summary>Builds the hull's outer shell and a deck on top; returns the deck height.</summary>
    public static int Build(Vox v, int length, double beam, int depth, string hull, string deck, string? stripe = null, double cz = 0)
    {
        for (int y = 0; y < depth; y++)
        {
            var layer = new HashSet<(int, int)>();
            for (int x = 0; x < length; x++)
            {
                double hw = HalfWidth(x, y, length, beam, depth);
                if (hw < 0.3)
                {
                    continue;
                }

                for (int z = (int)Math.Floor(cz - hw); z <= (int)Math.Ceiling(cz + hw); z++)
                {
                    if (Math.Abs(z - cz) <= hw + 0.01)
                    {
                        layer.Add((x, z));
                    }
                }
            }

            foreach (var (x, z) in layer)
            {
                bool edge = y == 0 || !layer.Contains((x + 1, z)) || !layer.Contains((x - 1, z))
                    || !layer.Contains((x, z + 1)) || !layer.Contains((x, z - 1));
                if (edge)
                {
                    v.Set(x, y, z, stripe != null && y == depth - 2 ? stripe : hull);
                }
            }
        }

        // Deck: the top layer's inside.
        for (int x = 0; x < length; x++)
        {
            double hw = HalfWidth(x, depth - 1, length, beam, depth);
            for (int z = (int)Math.Floor(cz - hw); z <= (int)Math.Ceiling(cz + hw); z++)
            {
                if (hw >= 0.3 && Math.Abs(z - cz) <= hw + 0.01 && !v.Has(x, depth - 1, z))
                {
                    v.Set(x, depth - 1, z, deck);
                }
            }
        }

        return depth - 1;
    }
}
