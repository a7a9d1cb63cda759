using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Core;
using CubeCity.Game.Map;

namespace CubeCity.Game.Tests.Map;

[Collection("GameHost")]
public sealed class MapGridTests : IDisposable
{
    private readonly GameHost host;
    private readonly MapGridManager grid;

    public MapGridTests()
    {
        GameStatics.ResetForTests();
        host = HeadlessHost.Create();
        host.Scenes.LoadEmpty();
        grid = new GameObject("grid").AddComponent<MapGridManager>();
    }

    public void Dispose() => host.Dispose();

    /// <summary>A model extent of width <paramref name="w"/> and depth <paramref name="d"/> (P = w + 6, Q = d + 6).</summary>
    private static MinMaxPositions Model(int w, int d) => new() { minX = 0, maxX = w, minY = 0, maxY = 3, minZ = 0, maxZ = d };

    private void Busy(int x, int z) => grid.AppendBusyCell(new Vector3(x, 0, z));

    [Fact]
    public void OnAnEmptyGridTheFirstCornerOfQuadrantOneWins()
    {
        Assert.Equal(-1, grid.savedRadius);
        Assert.Equal(new Vector3(8, 0, 6), grid.GetCenterPositionForBlocks(Model(9, 4)));
        Assert.Equal(10, grid.savedRadius);
        Assert.Empty(grid.cells);
    }

    [Fact]
    public void TheSearchGoesUpAColumnBeforeTheNextColumnAndThroughTheQuadrantsInOrder()
    {
        // Corner (1, 1) taken: the next corner up the same column, (1, 2), wins.
        Busy(1, 1);
        Assert.Equal(new Vector3(8, 0, 7), grid.GetCenterPositionForBlocks(Model(9, 4)));

        // The whole column x = 1 blocked for z 1 … 9: (2, 1) wins — the next column, nearest the x axis.
        for (var z = 1; z < 10; z++) Busy(1, z);
        Assert.Equal(new Vector3(9, 0, 6), grid.GetCenterPositionForBlocks(Model(9, 4)));
    }

    [Fact]
    public void QuadrantsTwoThreeAndFourUseNegativeCells()
    {
        // Every corner of a quadrant inside radius 10 taken sends the search to the next quadrant.
        void Fill(int dx, int dz)
        {
            for (var x = 1; x < 10; x++)
                for (var z = 1; z < 10; z++)
                    Busy(x * dx, z * dz);
        }
        Fill(1, 1);
        Assert.Equal(new Vector3(-8, 0, 6), grid.GetCenterPositionForBlocks(Model(9, 4)));
        Fill(-1, 1);
        Assert.Equal(new Vector3(-8, 0, -6), grid.GetCenterPositionForBlocks(Model(9, 4)));
        Fill(-1, -1);
        Assert.Equal(new Vector3(8, 0, -6), grid.GetCenterPositionForBlocks(Model(9, 4)));
        Assert.Equal(10, grid.savedRadius);
    }

    [Fact]
    public void OnlyTheOutlineIsTestedAndACellAtTheFarEndOfARowDoesNotSpoilTheFit()
    {
        // Strictly inside the rectangle from (1, 1) to (16, 11): touches none of its four lines.
        Busy(5, 5);
        // The far corner, at k = P of the second row (and k = Q of the far column): looked at, not required free.
        Busy(16, 11);
        Assert.Equal(new Vector3(8, 0, 6), grid.GetCenterPositionForBlocks(Model(9, 4)));
        // A busy cell on the far column (x = 1 + P) inside the rows does spoil it.
        Busy(16, 4);
        Assert.NotEqual(new Vector3(8, 0, 6), grid.GetCenterPositionForBlocks(Model(9, 4)));
    }

    [Fact]
    public void WithoutAFitBelowTenTheSearchGoesToTwentyAndTheNextSearchStartsAtTenAgainWhileFiftyIsKept()
    {
        // Every corner with |x| and |z| below 10 is busy.
        for (var x = -9; x <= 9; x++)
            for (var z = -9; z <= 9; z++)
                Busy(x, z);
        var centre = grid.GetCenterPositionForBlocks(Model(9, 4));
        Assert.Equal(20, grid.savedRadius);
        // The first free corner of the pass at 20: quadrant 1, column 1, row 10.
        Assert.Equal(new Vector3(8, 0, 15), centre);

        // A saved 20 is not reused: with the cell (1, 1) freed (not possible) the search would start at 10; a
        // saved 50 is: the pass at 50 finds a place that a start at 10 would have found differently.
        grid.savedRadius = 50;
        var fromFifty = grid.GetCenterPositionForBlocks(Model(9, 4));
        Assert.Equal(50, grid.savedRadius);
        Assert.Equal(centre, fromFifty);
    }

    [Fact]
    public void ASavedRadiusOfFortyOrLessIsNotReused()
    {
        grid.savedRadius = 40;
        grid.GetCenterPositionForBlocks(Model(9, 4));
        Assert.Equal(10, grid.savedRadius);
        grid.savedRadius = 41;
        grid.GetCenterPositionForBlocks(Model(9, 4));
        Assert.Equal(41, grid.savedRadius);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OnACrowdedMapAFreshVisitFindsWhatAFullScanOfItsPassFinds(bool mixedSizes)
    {
        // 120 levels placed one after another in one visit push the search far past radius 40.
        var random = new Random(7);
        MinMaxPositions NextModel() => mixedSizes ? Model(random.Next(0, 14), random.Next(0, 14)) : Model(9, 4);
        var regions = new List<MinMaxPositions>();
        for (var i = 0; i < 120; i++) regions.Add(MapCreator.TakeRegion(grid, NextModel()).Region);
        Assert.True(grid.savedRadius > 40);

        MapGridManager Fresh()
        {
            var fresh = new GameObject("fresh").AddComponent<MapGridManager>();
            foreach (var r in regions) fresh.SetRegionBusy(r);
            return fresh;
        }

        for (var i = 0; i < 5; i++)
        {
            var model = NextModel();
            var fresh = Fresh();
            var centre = fresh.GetCenterPositionForBlocks(model);
            // Of one size, the crowd leaves no hole nearer than the visit's last pass: the fresh search from
            // radius 10 ends where the same visit's search from its saved radius does.
            if (!mixedSizes)
            {
                Assert.Equal(grid.GetCenterPositionForBlocks(model), centre);
                Assert.Equal(grid.savedRadius, fresh.savedRadius);
            }
            // Whatever the sizes, the pass that found it, scanned whole, finds the same corner first.
            if (fresh.savedRadius > 40)
            {
                var whole = Fresh();
                whole.savedRadius = fresh.savedRadius;
                Assert.Equal(centre, whole.GetCenterPositionForBlocks(model));
            }
            regions.Add(MapCreator.TakeRegion(grid, model).Region);
        }
    }

    [Fact]
    public void ARegionIsMarkedCellByCellWithBothBoundsIncluded()
    {
        grid.SetRegionBusy(new MinMaxPositions { minX = -2, maxX = 1, minY = 0, maxY = 6, minZ = 3, maxZ = 4 });
        Assert.Equal(8, grid.cells.Count);
        Assert.True(grid.IsBusy(-2, 3) && grid.IsBusy(1, 4) && !grid.IsBusy(2, 4) && !grid.IsBusy(0, 5));
        Assert.All(grid.cells.Values, c => Assert.True(c.busy && c.position.Y == 0));
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, -1, 1)]
    [InlineData(3, -1, -1)]
    [InlineData(4, 1, -1)]
    [InlineData(0, 1, 1)]
    [InlineData(7, 1, 1)]
    public void TheQuadrantTable(int part, int x, int z) =>
        Assert.Equal(new Vector3(x, 1, z), CircleMultipliers.GetMultiplierForPart(part));
}
