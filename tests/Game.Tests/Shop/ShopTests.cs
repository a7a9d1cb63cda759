/*
 * Drives block prices, the shop scene and purchases in a headless game, checking them through card
 * texts, the prefs and the log. The scene tests put a level name and balances into a MemoryStore
 * first and then call OpenShop, which starts the main scene over that store and loads the shop.
 * Cards then reads what ShopBlocksGrid holds and pairs each card with its material. The price
 * theory needs no scene, so it makes its own host and leaves the shared fixture field null.
 */
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Scenes;
using CubeCity.Game.Shop;
using CubeCity.Game.Tests.Core;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Shop;

/// <summary>The block shop: upgrade prices, the cards of the level in progress, and buying with coins or a gem.</summary>
[Collection("GameHost")]
public sealed class ShopTests : IDisposable
{
    private MainSceneFixture? game;

    /// <summary>
    /// The field is null after the price theory, and also when a test fails before OpenShop has
    /// assigned it.
    /// </summary>
    public void Dispose() => game?.Dispose();

    /// <summary>
    /// The price is computed as a long: 4,294,968 × 500 = 2,147,484,000, just above int.MaxValue
    /// (2,147,483,647). The last case combines the largest level with its price and checks that a
    /// further increase leaves the level where it is.
    /// </summary>
    [Theory]
    [InlineData(1, 500L)]
    [InlineData(2, 1000L)]
    [InlineData(7, 3500L)]
    [InlineData(4_294_968, 2_147_484_000L)] // past what an int price could hold
    [InlineData(int.MaxValue, 1_073_741_823_500L)]
    public void TheNextLevelCostsTheLevelTimesFiveHundredCoins(int level, long price)
    {
        using var host = HeadlessHost.Create();
        // Level 1 is not written, so that case also proves that a material without a stored level
        // counts as level 1.
        if (level > 1) host.Store.SetInt(BlocksUpgradesManager.prefBlockLevel + "stone", level);
        Assert.Equal(level, BlocksUpgradesManager.GetBlockLevel("stone"));
        Assert.Equal(price, BlocksUpgradesManager.GetBlockUpgradePrice("stone"));

        BlocksUpgradesManager.IncreaseBlockLevel("stone");
        // No wrap at the top: the largest level stays.
        Assert.Equal(level == int.MaxValue ? level : level + 1, BlocksUpgradesManager.GetBlockLevel("stone"));
        // Levels are kept per material under the prefix plus the name, so raising stone must leave
        // planks at its default.
        Assert.Equal(1, BlocksUpgradesManager.GetBlockLevel("planks"));
    }

    [Fact]
    public void TheShopListsOneCardPerMaterialOfTheSavedLevelInTheOrderOfFirstAppearance()
    {
        var store = new MemoryStore();
        store.SetString(LevelManager.prefSavedLevel, "result2");
        // One material starts above level 1, so its card must show 7 × 500 = 3,500 while the
        // others show 500. A card that read another material's level would be noticed here.
        store.SetInt(BlocksUpgradesManager.prefBlockLevel + "red_wool", 7);
        OpenShop(store);

        var cards = Cards();
        // Two colours of one coloured kind are two materials, each with its own card and level.
        Assert.Equal(["planks", "stone", "red_wool", "black_wool"], cards.Select(c => c.material));
        Assert.Equal(["LEVEL: 1", "LEVEL: 1", "LEVEL: 7", "LEVEL: 1"], cards.Select(c => c.card.levelText.Text));
        Assert.Equal(["500 or ", "500 or ", "3,500 or ", "500 or "], cards.Select(c => c.card.priceText.Text));
        Assert.Equal("BLOCKS OF LEVEL #2", ShopBlocksGrid.get().levelCaption!.Text);
        // Comparing the whole filtered log catches a card created twice or in the wrong order,
        // which the final list of live cards alone might not show.
        Assert.Equal(["create for planks", "create for stone", "create for red_wool", "create for black_wool"],
            game!.Host.LogMessages().Where(m => m.StartsWith("create for ", StringComparison.Ordinal)));

        // Each picture is a lit cube of its material on transparency: opaque in the middle, clear in the corner.
        var colours = new HashSet<(byte, byte, byte)>();
        foreach (var (card, _) in cards)
        {
            var picture = Assert.IsType<Texture2D>(card.image.Sprite);
            Assert.Equal((ShopScene.PictureSize, ShopScene.PictureSize), (picture.Width, picture.Height));
            var middle = Pixel(picture, picture.Width / 2, picture.Height / 2);
            Assert.Equal(255, middle.A);
            Assert.Equal(0, Pixel(picture, 2, 2).A);
            colours.Add((middle.R, middle.G, middle.B));
        }
        // The set drops equal colours, so a count of four means that no two materials ended up
        // with the same picture.
        Assert.Equal(4, colours.Count);
    }

    /// <summary>
    /// OpenShop without settling has already run one frame, so the first count is 1. Counting comes
    /// before the step in the loop, and the fifth count stays at 4 because the level has four
    /// materials.
    /// </summary>
    [Fact]
    public void TheCardsComeOnePerFrame()
    {
        var store = new MemoryStore();
        store.SetString(LevelManager.prefSavedLevel, "result2");
        OpenShop(store, settle: false);
        var holder = ShopBlocksGrid.get().blocksHolder;
        var counts = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            counts.Add(holder.Children.Count(c => c.GameObject.IsAlive));
            game!.Host.Step();
        }
        Assert.Equal([1, 2, 3, 4, 4], counts);
    }

    [Fact]
    public void WithoutASavedLevelTheShopListsTheMaterialsOfARandomLevel()
    {
        // The choice is random, so the expected caption and cards are worked out from whichever
        // level name the grid reports.
        OpenShop(new MemoryStore());
        var level = ShopBlocksGrid.get().levelName;
        Assert.Contains(level, LevelManager.GetLevelsNames());
        Assert.Equal("BLOCKS OF LEVEL #" + new Level(level).GetNumber(), ShopBlocksGrid.get().levelCaption!.Text);
        // Every level of the catalogue is stone only, but the one with the four materials.
        Assert.Equal(level == "result2" ? ["planks", "stone", "red_wool", "black_wool"] : ["stone"], Cards().Select(c => c.material));
    }

    /// <summary>
    /// The upgrade costs 500 at level 1. Exactly 500 coins is enough and leaves the gems alone, 499
    /// falls one short and takes a gem, and with neither currency the purchase changes nothing.
    /// </summary>
    [Theory]
    [InlineData(500, 3, 0, 3, "Монеты")]
    [InlineData(1200, 0, 700, 0, "Монеты")]
    [InlineData(499, 2, 499, 1, "Гем")]
    [InlineData(499, 0, 499, 0, null)]
    public void ABuyPaysInCoinsOrElseWithOneGem(int coins, int gems, int coinsAfter, int gemsAfter, string? currency)
    {
        var store = new MemoryStore();
        store.SetString(LevelManager.prefSavedLevel, "result2");
        store.SetInt(PrefsManager.prefCoins, coins);
        store.SetInt(PrefsManager.prefGems, gems);
        OpenShop(store);
        // Index 1 is stone, which has no stored level here and so costs 500.
        var (card, material) = Cards()[1];
        Assert.Equal(coins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), TopBarManager.get().coinsText.Text);

        game!.Input.Click(card.GameObject);
        game.Advance(0.1);

        Assert.Equal((coinsAfter, gemsAfter), (PrefsManager.GetCoins(), PrefsManager.GetGems()));
        Assert.Equal(coinsAfter.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), TopBarManager.get().coinsText.Text);
        Assert.Equal(gemsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), TopBarManager.get().gemsText.Text);
        if (currency == null)
        {
            // OpenShop cleared the events gathered while the game started, so an empty list means
            // that the refused purchase reported nothing.
            Assert.Empty(game.Events);
            Assert.Equal((1, "LEVEL: 1", "500 or "), (BlocksUpgradesManager.GetBlockLevel(material), card.levelText.Text, card.priceText.Text));
            return;
        }
        Assert.Equal([("Улучшение блока", "Блок=" + material + ",Валюта=" + currency)], game.Events);
        Assert.Equal((2, "LEVEL: 2", "1,000 or "), (BlocksUpgradesManager.GetBlockLevel(material), card.levelText.Text, card.priceText.Text));
        // The other cards keep their level.
        Assert.Equal("LEVEL: 1", Cards()[0].card.levelText.Text);
    }

    /// <summary>
    /// Opens the shop over the given store, which must be filled beforehand. The single step brings
    /// in the first card; settling runs another second of frames so that the remaining cards, one
    /// per frame, are there too.
    /// </summary>
    private void OpenShop(MemoryStore store, bool settle = true)
    {
        var resources = FourMaterials();
        game = MainSceneFixture.Start(resources, store);
        // Events from starting the main scene would otherwise mix with those of a purchase, which
        // the tests compare as a whole list.
        game.Events.Clear();
        game.Host.Scenes.LoadSceneNow(ShopScene.Index);
        game.Host.Step();
        if (settle) game.Advance(1);
    }

    /// <summary>The small catalogue whose level result2 has four materials, in this build order: planks, stone, red wool, black wool.</summary>
    internal static MemoryResourceStore FourMaterials()
    {
        var resources = MainSceneFixture.Catalogue(("Village", 0, 0, 3));
        // Stone is listed first here but planks is built first in the level, so a shop that
        // followed the library's order instead of the level's would fail the order test.
        resources.Set(MaterialLibrary.resourceName,
            """
            {"materials":[
              {"name":"stone","color":[0.5,0.5,0.5],"pattern":"plain"},
              {"name":"planks","color":[0.7,0.5,0.3],"pattern":"plain"},
              {"name":"red_wool","color":[0.9,0.1,0.1],"pattern":"plain"},
              {"name":"black_wool","color":[0.1,0.1,0.1],"pattern":"plain"}
            ]}
            """);
        // Build order (bottom first): planks, stone, red wool, planks, black wool, stone.
        resources.Set("result2", TestResources.Level(3,
            (5, 0, 11, 0, 0, "planks"), (7, 1, 11, 0, 0, "stone"), (9, 2, 11, 35, 0, "red_wool"),
            (11, 3, 11, 0, 0, "planks"), (13, 4, 11, 35, 0, "black_wool"), (15, 5, 11, 0, 0, "stone")));
        return resources;
    }

    /// <summary>
    /// The material is taken from the picture's name, so "shop cube stone" gives "stone". Objects
    /// no longer alive are left out, and the order is that of the holder's children.
    /// </summary>
    internal static List<(BlockItemCard card, string material)> Cards() =>
        ShopBlocksGrid.get().blocksHolder.Children.Where(c => c.GameObject.IsAlive)
            .Select(c => c.GameObject.GetComponent<BlockItemCard>()!)
            .Select(card => (card, ((Texture2D)card.image.Sprite!).Name.Replace("shop cube ", "", StringComparison.Ordinal)))
            .ToList();

    private static (byte R, byte G, byte B, byte A) Pixel(Texture2D t, int x, int y)
    {
        // Pixels lie row by row with four bytes each. In a picture 100 wide, pixel (2, 2) starts
        // at byte (2 × 100 + 2) × 4 = 808.
        var o = (y * t.Width + x) * 4;
        return (t.Pixels[o], t.Pixels[o + 1], t.Pixels[o + 2], t.Pixels[o + 3]);
    }
}
