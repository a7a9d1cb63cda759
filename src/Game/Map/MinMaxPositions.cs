namespace CubeCity.Game.Map;

/// <summary>
/// An integer bounding box: a model's own extent in its normal block coordinates, or a level's region of
/// map cells (x and z the inclusive bounds of the occupied cells, y from 0 to the model's height). The
/// fields are written to JSON in declaration order. A new box is empty: every minimum 10000 and every
/// maximum -10000, so that the first point added sets all six.
/// </summary>
[Serializable]
public sealed class MinMaxPositions
{
    public int minX = 10000;
    public int maxX = -10000;
    public int minY = 10000;
    public int maxY = -10000;
    public int minZ = 10000;
    public int maxZ = -10000;

    /// <summary><c>maxX - minX</c>: a difference, not a cell count (a box from 3 to 5 is 2 wide).</summary>
    public int GetWidthX() => maxX - minX;

    public int GetWidthZ() => maxZ - minZ;

    public int GetHeight() => maxY - minY;

    public override bool Equals(object? obj) => obj is MinMaxPositions o
        && minX == o.minX && maxX == o.maxX && minY == o.minY && maxY == o.maxY && minZ == o.minZ && maxZ == o.maxZ;

    public override int GetHashCode() => HashCode.Combine(minX, maxX, minY, maxY, minZ, maxZ);

    public override string ToString() => $"x {minX}…{maxX}, y {minY}…{maxY}, z {minZ}…{maxZ}";
}
