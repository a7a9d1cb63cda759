using System.Numerics;
using CubeCity.Game.Core;

namespace CubeCity.Game.Map;

/// <summary>One map cell, addressed by its whole x and z.</summary>
public readonly record struct MapCell(int x, int z)
{
    public static MapCell Of(Vector3 position) => new((int)MathF.Round(position.X), (int)MathF.Round(position.Z));

    public Vector3 ToVector() => new(x, 0, z);
}

/// <summary>An occupied map cell: its key (x, 0, z) and its busy flag, true for every cell in the grid.</summary>
public class GridCell(Vector3 position)
{
    public Vector3 position = position;
    public bool busy;

    public virtual void SetState(bool busy) => this.busy = busy;

    public virtual void SetChecking()
    {
    }

    public virtual void ResetChecking()
    {
    }
}

/// <summary>The order in which the placement search visits the four quadrants of the map.</summary>
public static class CircleMultipliers
{
    public static Vector3 GetMultiplierForPart(int part) => part switch
    {
        2 => new Vector3(-1, 1, 1),
        3 => new Vector3(-1, 1, -1),
        4 => new Vector3(1, 1, -1),
        _ => new Vector3(1, 1, 1),
    };
}

/// <summary>
/// The occupied cells of the unbounded city plane and the search for the nearest free rectangle that a new
/// level and its margin fit into. Cells are keyed by whole-number pairs (a region of more than 65,536 cells
/// is kept whole instead); nothing is ever removed. The grid
/// is rebuilt from the saved records on every visit; <see cref="savedRadius"/> lives for one visit only.
/// </summary>
public sealed class MapGridManager : ComponentWithGet<MapGridManager>
{
    private static readonly Vector3 NoPlace = new(-1, -1, -1);

    public readonly Dictionary<MapCell, GridCell> cells = [];

    /// <summary>Regions of more cells than <see cref="wholeRegionCells"/>, kept as rectangles instead of cell by cell.</summary>
    public readonly List<MinMaxPositions> wholeRegions = [];

    /// <summary>
    /// Above this many cells a region is kept whole: marked cell by cell, a region of 4000 × 4000 (a damaged
    /// record's) took seconds and a gigabyte. Every level's region is far smaller.
    /// </summary>
    public const long wholeRegionCells = 1 << 16;

    /// <summary>The radius of the pass that placed the last level of this visit; -1 before the first.</summary>
    public int savedRadius = -1;

    protected override MapGridManager getObject() => this;

    public bool IsBusy(int x, int z)
    {
        if (cells.ContainsKey(new MapCell(x, z))) return true;
        foreach (var r in wholeRegions)
            if (x >= r.minX && x <= r.maxX && z >= r.minZ && z <= r.maxZ) return true;
        return false;
    }

    public void AppendBusyCell(Vector3 cellPos)
    {
        var cell = new GridCell(new Vector3(MathF.Round(cellPos.X), 0, MathF.Round(cellPos.Z)));
        cell.SetState(true);
        cells[MapCell.Of(cellPos)] = cell;
    }

    public void SetRegionBusy(MinMaxPositions minMaxPos)
    {
        if (((long)minMaxPos.maxX - minMaxPos.minX + 1) * ((long)minMaxPos.maxZ - minMaxPos.minZ + 1) > wholeRegionCells)
        {
            wholeRegions.Add(minMaxPos);
            return;
        }
        for (var x = minMaxPos.minX; x <= minMaxPos.maxX; x++)
            for (var z = minMaxPos.minZ; z <= minMaxPos.maxZ; z++)
                AppendBusyCell(new Vector3(x, 0, z));
    }

    /// <summary>
    /// The map centre (x, 0, z) for a model of this extent: passes of growing radius (10, 20, … or from the
    /// visit's saved radius when it is above 40), quadrants 1 to 4, columns nearest the z axis first and
    /// within a column the cell nearest the x axis first; the first corner whose rectangle fits wins.
    /// Marks nothing busy.
    /// </summary>
    public Vector3 GetCenterPositionForBlocks(MinMaxPositions minMaxPos)
    {
        var result = NoPlace;
        var radius = savedRadius >= 41 ? savedRadius : 10;
        // Every corner of a pass that found nothing has failed, and a corner's fit depends only on the grid,
        // which the search does not change: a later pass can only succeed at a corner it adds, so it looks
        // only at those (|x| or |z| at least the radius of the pass before), in the same order as a full
        // scan. The first pass has no such knowledge and scans its whole square.
        var tried = 0;
        while (true)
        {
            for (var part = 1; part <= 4; part++)
            {
                var m = CircleMultipliers.GetMultiplierForPart(part);
                int dx = (int)m.X, dz = (int)m.Z;
                for (var x = dx; Math.Abs(x) < radius; x += dx)
                {
                    var firstZ = Math.Abs(x) < tried ? tried : 1;
                    for (var z = dz * firstZ; Math.Abs(z) < radius; z += dz)
                    {
                        if (IsBusy(x, z)) continue;
                        result = CheckPlaceAt(new Vector3(x, 0, z), minMaxPos, new Vector3(dx, 1, dz));
                        if (result != NoPlace)
                        {
                            savedRadius = radius;
                            return result;
                        }
                    }
                }
            }
            tried = radius;
            radius += 10;
        }
    }

    /// <summary>
    /// Whether the rectangle with one corner at <paramref name="point"/> that grows in the direction
    /// <paramref name="diff"/> is free along its outline (two rows and two columns; the inside is not looked
    /// at); its centre, or (-1, -1, -1) when it does not fit.
    /// </summary>
    private Vector3 CheckPlaceAt(Vector3 point, MinMaxPositions minMaxPos, Vector3 diff)
    {
        int x0 = (int)point.X, z0 = (int)point.Z, dx = (int)diff.X, dz = (int)diff.Z;
        var p = minMaxPos.GetWidthX() + 6;
        var q = minMaxPos.GetWidthZ() + 6;
        if (IsBusy(x0, z0)) return NoPlace;

        var passed = 0;
        for (var k = 0; Math.Abs(x0 + k * dx) <= Math.Abs(x0 + p * dx); k++)
        {
            var x = x0 + k * dx;
            if (IsBusy(x, z0) || IsBusy(x, z0 + q * dz)) break;
            passed++;
        }
        if (passed < p) return NoPlace;

        passed = 0;
        for (var k = 0; Math.Abs(z0 + k * dz) <= Math.Abs(z0 + q * dz); k++)
        {
            var z = z0 + k * dz;
            if (IsBusy(x0, z) || IsBusy(x0 + p * dx, z)) break;
            passed++;
        }
        if (passed < q) return NoPlace;

        return new Vector3(x0 + dx * (p / 2), point.Y, z0 + dz * (q / 2));
    }
}
