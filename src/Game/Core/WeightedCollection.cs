using CubeCity.Engine.Hosting;

namespace CubeCity.Game.Core;

/// <summary>
/// Random choice by weight: an item's chance is its weight divided by the sum of all weights.
/// Each entry keeps the running total up to and including its own weight; a draw takes a
/// uniform r in [0, total) and picks the first entry whose running total is at least r.
/// </summary>
public class WeightedCollection<T>
{
    private readonly List<Entry> entries = [];
    private readonly Random rand;
    private double accumulatedWeight;

    /// <summary>
    /// A collection whose draws follow the host's random source, so a seeded run (--seed)
    /// repeats its choices.
    /// </summary>
    public WeightedCollection()
        : this(new Random(GameHost.HasCurrent ? GameHost.Current.Random.Next() : Environment.TickCount))
    {
    }

    internal WeightedCollection(Random rand) => this.rand = rand;

    public void AddEntry(T item, double weight)
    {
        accumulatedWeight += weight;
        entries.Add(new Entry { item = item, accumulatedWeight = accumulatedWeight });
    }

    /// <summary>A random item by weight; the default of T when the collection is empty.</summary>
    public T? GetRandom()
    {
        var r = rand.NextDouble() * accumulatedWeight;
        foreach (var entry in entries)
        {
            if (entry.accumulatedWeight >= r) return entry.item;
        }
        return default;
    }

    private sealed class Entry
    {
        public double accumulatedWeight;
        public T item = default!;
    }
}
