/*
 * Exercises the panel that shows the upcoming cubes in seven slots: how cubes are grouped, which
 * count and colour a slot shows, how the slots first fill, and how the cube pictures are drawn and
 * cached. The Open helper lets the start-up finish before a test looks, while the two tests of the
 * first fill open the fixture directly to catch it half done. Shown turns the visible slots back
 * into material names by comparing their pictures.
 */
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Storage;
using CubeCity.Game.Building;
using CubeCity.Game.Features;
using CubeCity.Game.Tests.Building;

namespace CubeCity.Game.Tests.Features;

/// <summary>The remaining-blocks panel: its groups of upcoming cubes, the counts per tap and the cached cube pictures.</summary>
[Collection("GameHost")]
public sealed class SideBlocksTests : IDisposable
{
    private BuildingFixture? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// Half a second covers the slot-by-slot first fill, complete by 0.27 s in the fill test below,
    /// and the pictures, which are drawn one per frame.
    /// </summary>
    private BuildingFixture Open(string level, MemoryStore? store = null)
    {
        game = BuildingFixture.Open(level, store);
        game.Advance(0.5);
        return game;
    }

    private static SideBlocksManager Panel() => SideBlocksManager.get();

    /// <summary>The shown slots as (material, count text), top to bottom.</summary>
    private static List<(string Material, string Count)> Shown()
    {
        var previews = BlocksPreviewManager.get();
        var materials = BlockMaterialManager.get().materials;
        // A slot holds a picture, not a material, so the name comes from the material whose cached
        // sprite matches. Single throws when none or several match, so a wrong picture fails the
        // test.
        return Panel().SideBlocks.Where(s => s.GameObject.ActiveSelf)
            .Select(s => (materials.Single(m => previews.GetSpriteForMaterial(m) == s.previewImage.Sprite).Name, s.remainingCountText.Text))
            .ToList();
    }

    [Fact]
    public void EachSlotIsOneUpcomingGroupAndTheLowerSlotsGoWhenFewerThanSevenAreLeft()
    {
        // Build order stone, planks, stone, stone: one cube per tap, so one group per cube.
        Open("result20");
        Assert.Equal([("stone", "1"), ("planks", "1"), ("stone", "1"), ("stone", "1")], Shown());
        Assert.All(Panel().SideBlocks.Take(4), s => Assert.Equal(Color.White, s.remainingCountText.Color));
        Assert.Equal(4, Panel().SideBlocks.Count(s => s.GameObject.ActiveSelf));

        game!.Tap();
        Assert.Equal([("planks", "1"), ("stone", "1"), ("stone", "1")], Shown());
        // Three more taps use up the four cubes of the level.
        game.Tap();
        game.Tap();
        game.Tap();
        game.Advance(0.5);
        Assert.Empty(Shown());
        Assert.All(Panel().SideBlocks, s => Assert.False(s.GameObject.ActiveSelf));
    }

    [Fact]
    public void CubesOfOneMaterialFurtherOnJoinItsFirstGroupWithRoomAndTheCountIsTheCubesPerTap()
    {
        var store = new MemoryStore();
        BuildingFixture.SetUpgrade(store, BuildingFixture.Stone, 2);
        Open("result20", store);
        Assert.Equal([("stone", "2"), ("planks", "1"), ("stone", "2")], Shown());
        // At two cubes per tap, the third cube joins the first stone past the planks and the
        // fourth starts a new group: 2, 1, 1. The slot text is the cubes per tap, not the group's
        // size, so the last slot reads 2 with one cube left.
        Assert.Equal([2, 1, 1], SideBlocksManager.UpcomingGroups().Select(g => g.count));
    }

    [Fact]
    public void WithX2ALevel3MaterialShowsSixInGoldAndWithoutItThreeInWhite()
    {
        var store = new MemoryStore();
        BuildingFixture.SetUpgrade(store, BuildingFixture.Stone, 3);
        Open("result12", store);
        var first = Panel().SideBlocks[0];
        Assert.Equal(("3", Color.White), (first.remainingCountText.Text, first.remainingCountText.Color));

        // Setting the flag directly avoids the gate and the timer; UpdateBlocks then makes the
        // panel take the new value into account.
        PowerUpsManager.get().x2PowerUpActivated = true;
        Panel().UpdateBlocks();
        Assert.Equal(("6", SideBlocksManager.x2Color), (first.remainingCountText.Text, first.remainingCountText.Color));
        Assert.Equal(new Color(1f, 0.84f, 0.26f), SideBlocksManager.x2Color);
        // Groups of six cubes; the walk stops as soon as the seventh group has begun.
        Assert.Equal([6, 6, 6, 6, 6, 6, 1], SideBlocksManager.UpcomingGroups().Select(g => g.count));

        PowerUpsManager.get().x2PowerUpActivated = false;
        Panel().UpdateBlocks();
        Assert.Equal(("3", Color.White), (first.remainingCountText.Text, first.remainingCountText.Color));
    }

    [Fact]
    public void TheFirstFillGoesSlotBySlotAndLaterFillsAtOnce()
    {
        // The Open helper would not do here: its 0.5 s would complete the fill.
        game = BuildingFixture.Open("result12");
        var slots = Panel().SideBlocks;
        // The start-up ran in the first frame: no slot is filled before 0.02 s.
        Assert.All(slots, s => Assert.Equal("", s.remainingCountText.Text));
        game.Advance(0.07);
        // A range, because the exact number depends on the frame times; what matters is that
        // several slots are filled, but not all seven.
        var filled = slots.Count(s => s.remainingCountText.Text != "");
        Assert.InRange(filled, 2, 5);
        game.Advance(0.2);
        Assert.All(slots, s => Assert.Equal("1", s.remainingCountText.Text));
        Assert.True(Panel().setupPassed);

        BuildingFixture.SetUpgrade(game.Store, BuildingFixture.Stone, 4);
        game.Tap();
        // Checked without moving the clock, since after the first fill a tap must refresh all
        // slots by itself.
        Assert.All(slots, s => Assert.Equal("4", s.remainingCountText.Text));
    }

    [Fact]
    public void ATapDuringTheFirstFillFillsEverySlotAtOnce()
    {
        game = BuildingFixture.Open("result12");
        game.Advance(0.05);
        // Makes sure the fill is still under way, or the tap would prove nothing.
        Assert.Contains(Panel().SideBlocks, s => s.remainingCountText.Text == "");
        game.Tap();
        Assert.All(Panel().SideBlocks, s => Assert.Equal("1", s.remainingCountText.Text));
        Assert.All(Panel().SideBlocks, s => Assert.NotNull(s.previewImage.Sprite));
    }

    [Fact]
    public void EachMaterialIsDrawnOnceOnePictureAFrameAndReusedAfterwards()
    {
        Open("result20");
        var previews = BlocksPreviewManager.get();
        // Four slots are shown but just two materials, hence two pictures.
        Assert.Equal(2, previews.RenderCount);
        var materials = BlockMaterialManager.get().materials;
        var stone = previews.GetSpriteForMaterial(materials.Single(m => m.Name == "stone"))!;
        var planks = previews.GetSpriteForMaterial(materials.Single(m => m.Name == "planks"))!;
        Assert.Equal((BlocksPreviewManager.pictureSize, BlocksPreviewManager.pictureSize), (stone.Width, stone.Height));
        Assert.NotEqual(stone.Pixels, planks.Pixels);
        // A cube in the middle, a clear background in the corner.
        Assert.True(stone.GetPixel(64, 64).A > 0.9f);
        Assert.Equal(0, stone.GetPixel(1, 1).A);
        Assert.Same(stone, Panel().SideBlocks[0].previewImage.Sprite);
        Assert.Same(stone, Panel().SideBlocks[2].previewImage.Sprite);

        game!.Tap();
        // The groups have moved up a slot, and the cached pictures serve them without a new
        // drawing.
        game.Advance(0.3);
        Assert.Equal(2, previews.RenderCount);

        // Pictures asked for in one frame are drawn one per frame, each in its own material.
        previews.materialsSprites.Clear();
        // The first missing picture is drawn within this call, the second in the next frame, and
        // the frame after adds none: 3, 4, 4.
        Panel().UpdateBlocks();
        Assert.Equal(3, previews.RenderCount);
        game.Host.Step();
        Assert.Equal(4, previews.RenderCount);
        game.Host.Step();
        Assert.Equal(4, previews.RenderCount);
        // Also shows that the redrawn pictures reached the slots of the right materials.
        Assert.Equal([("planks", "1"), ("stone", "1"), ("stone", "1")], Shown());
    }

    [Fact]
    public void TheCircleBehindThePanelPopsOnEveryTap()
    {
        Open("result12");
        var circle = Panel().backCircle;
        game!.Tap();
        // The scale is near its 1.2 peak after 0.1 s and back at 1 by 0.22 s.
        game.Advance(0.1);
        Assert.Equal(1.2f, circle.LocalScale.X, 2);
        game.Advance(0.12);
        Assert.Equal(1f, circle.LocalScale.X, 2);
    }
}
