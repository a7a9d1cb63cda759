/*
 * Drives the shop scene through real taps and checks how the block cards respond in price tag,
 * note, sound, effects and stored balance. OpenShop writes a wallet and a saved level into a
 * memory store, starts the game on it and loads the shop; Cards then gives the cards with their
 * materials. The test about the offered level starts the game itself instead, because it needs a
 * store without a saved level. State is read back through PrefsManager and BlocksUpgradesManager,
 * so a tap is judged by what it stored as well as by what it shows.
 */
using System.Numerics;
using CubeCity.Engine.Audio;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Shop;
using CubeCity.Game.Tests.App;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Shop;

/// <summary>
/// The shop answers every tap: a price shows before the tap what would pay for it, a tap that cannot pay is
/// refused visibly, a purchase shows itself, and with no level in progress the blocks on sale are those of the
/// level the groups screen offers, at every visit.
/// </summary>
[Collection("GameHost")]
public sealed class ShopAnswersTests : IDisposable
{
    /// <summary>
    /// OpenShop registers this as the game's sound service, so the clips played can be compared as
    /// a list.
    /// </summary>
    private readonly SettingsSoundVibrationTests.RecordingEffects sounds = new();
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    /// <summary>
    /// The cases sit on the edge of the 500-coin price: 500 pays in coins, while 499 falls back to
    /// a gem or, without one, to nothing.
    /// </summary>
    [Theory]
    [InlineData(500, 0, PriceState.Coins)]
    [InlineData(499, 2, PriceState.Gem)]
    [InlineData(499, 0, PriceState.Unaffordable)]
    public void EachPriceTagShowsWhatWouldPayForItBeforeTheTap(int coins, int gems, PriceState state)
    {
        OpenShop(coins, gems);
        var (first, _) = Cards()[0];
        Assert.Equal(state, first.priceState);
        var tag = first.priceTag!.GetComponent<Image>()!;
        // Collects the distinct bottom colours of the tag, to be counted at the end.
        var looks = new HashSet<Color>();
        // The tag follows the wallet without a tap: a gem arrives, the coins reach the price.
        looks.Add(tag.Gradient!.Value.Bottom);
        // In the case that starts with two gems this lowers the count to one, which still pays, so
        // the state stays the same.
        PrefsManager.SetGems(1);
        game!.Host.Step();
        Assert.Equal(coins >= 500 ? PriceState.Coins : PriceState.Gem, first.priceState);
        looks.Add(tag.Gradient!.Value.Bottom);
        PrefsManager.SetCoins(500);
        game.Host.Step();
        Assert.Equal(PriceState.Coins, first.priceState);
        looks.Add(tag.Gradient!.Value.Bottom);
        // From Unaffordable the tag passes through Gem to Coins and shows three colours; from Gem
        // it shows two, and from Coins it keeps one. The counts hold only if the states differ in
        // colour.
        Assert.Equal(state switch { PriceState.Coins => 1, PriceState.Gem => 2, _ => 3 }, looks.Count);
    }

    [Fact]
    public void ATapThatCannotPayShakesTheTagSaysWhatIsMissingAndBuysNothing()
    {
        OpenShop(coins: 380, gems: 0);
        var (card, material) = Cards()[0];
        // Read before the tap, as the shake moves the tag away from this position.
        var rest = card.priceTag!.AnchoredPosition;
        game!.Input.Click(card.GameObject);
        game.Advance(0.06);

        Assert.NotEqual(rest, card.priceTag.AnchoredPosition);
        Assert.Equal([SoundEffects.deniedClip], sounds.Played);
        Assert.True(card.note!.GameObject.ActiveInHierarchy);
        // The price is 500 and the wallet holds 380, which leaves 120 missing.
        Assert.Equal("Need 120 more coins or a gem", card.noteText!.Text);
        Assert.Equal((380, 0, 1), (PrefsManager.GetCoins(), PrefsManager.GetGems(), BlocksUpgradesManager.GetBlockLevel(material)));
        // Tapped again mid-shake, the tag still comes to rest where it was, and the note fades.
        game.Input.Click(card.GameObject);
        game.Advance(0.6);
        // A second shake that took the displaced position as its rest would leave the tag off its
        // place here.
        Assert.Equal(rest, card.priceTag.AnchoredPosition);
        game.Advance(TapAnswer.noteSeconds + 0.5);
        Assert.False(card.note.GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(1200, 0, ShopBlocksGrid.coinsFlown)]
    [InlineData(100, 2, 1)]
    public void APurchasePopsTheLevelSendsTheMoneyFromTheTopBarAndPlaysItsSound(int coins, int gems, int flown)
    {
        OpenShop(coins, gems);
        var (card, material) = Cards()[0];
        game!.Input.Click(card.GameObject);
        // A single frame starts the effects but hardly moves them, so the first one can still be
        // measured near its counter.
        game.Host.Step();

        Assert.Equal(2, BlocksUpgradesManager.GetBlockLevel(material));
        Assert.Equal("LEVEL: 2", card.levelText.Text);
        Assert.True(card.levelText.Transform.LocalScale.X > 1.05f, "the level did not pop");
        Assert.Equal([SoundEffects.purchaseClip], sounds.Played);
        var effects = (RectTransform)Objects.Find("PurchaseEffects")!.Transform;
        Assert.Equal(flown, effects.ChildCount);
        // They leave from the counter they were taken from and land on the card's tag.
        var counter = (gems > 0 && coins < 500 ? ShopBlocksGrid.get().gemsCounter : ShopBlocksGrid.get().coinsCounter)!;
        // The same repeat of the payment rule picks the counter: a gem pays only when the coins
        // fall short of 500. The first flying piece is then followed through the rest of the test.
        var first = (RectTransform)effects.GetChild(0);
        var d0 = Vector2.Distance(first.WorldRect.Center, counter.WorldRect.Center);
        Assert.True(d0 < 80, "starts " + d0 + " away from the counter");
        var toTag = Vector2.Distance(first.WorldRect.Center, card.priceTag!.WorldRect.Center);
        game.Advance(0.48);
        var d1 = Vector2.Distance(first.WorldRect.Center, card.priceTag.WorldRect.Center);
        // Within 0.48 s the first piece must have covered more than 40% of its way to the tag.
        Assert.True(d1 < toTag * 0.6f, "still " + d1 + " of " + toTag + " away from the tag");
        // The wait grows by 0.06 s per piece, so the larger coin purchase gets longer to finish
        // and clear its effects.
        game.Advance(0.4 + 0.06 * flown);
        Assert.Equal(0, effects.ChildCount);
        Assert.Equal(1f, card.levelText.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void WithNoLevelInProgressTheShopSellsTheBlocksOfTheLevelTheGroupsScreenOffersAtEveryVisit()
    {
        // 41 finishes: a budget of 550, so the groups screen's card offers a random level.
        var store = new MemoryStore();
        store.SetInt(LevelManager.prefFinishedLevelsCount, 41);
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 30), ("Town", 1, 0, 30)), store);
        game.Advance(1);
        // Read on the groups screen before the shop opens; the shop's caption and the later offers
        // are all compared with this one name.
        var offered = GroupsLayoutManager.offeredLevelName;
        Assert.NotEqual("", offered);
        var caption = "BLOCKS OF LEVEL #" + new Level(offered).GetNumber();
        // One visit could match by chance if the random level were drawn again, so the round trip
        // is repeated.
        for (var visit = 0; visit < 3; visit++)
        {
            game.Click("ShopButton");
            // Leaves time for the scene change to finish before the scene index is read.
            game.Advance(2.5);
            Assert.Equal(ShopScene.Index, game.SceneIndex);
            Assert.Equal(caption, ShopBlocksGrid.get().levelCaption!.Text);
            Assert.Contains(Objects.FindObjectsOfType<Label>(), l => l.Text == ShopScene.LevelHintText);
            game.Click("BackButton");
            game.Advance(2.5);
            Assert.Equal(MainScene.Index, game.SceneIndex);
            // The groups screen offers the same level again.
            Assert.Equal(offered, GroupsLayoutManager.offeredLevelName);
            Assert.Contains(Objects.FindObjectsOfType<RandomLevelObj>(), c => c.levelNameText.Text == "Level #" + new Level(offered).GetNumber());
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 500)]
    public void EveryCardsPriceCanBeReachedAndPressedClearOfTheVideoOffer(int width, int height)
    {
        // No gems are given, so the purchases below are paid in coins, and 5000 covers one upgrade
        // on each of the four cards.
        OpenShop(coins: 5000, gems: 0, screen: new Vector2(width, height), resources: ShopTests.FourMaterials());
        // The offer and the tags are both converted to screen coordinates; their world rectangles
        // could not be checked against the width and height.
        var offer = Canvas.ToScreen(((RectTransform)ShopRewardedAdsManager.get().adBtn.Transform).WorldRect);
        var scroll = ShopBlocksGrid.get().blocksHolder.GameObject.GetComponentInParent<ScrollRect>()!;
        var cards = Cards();
        Assert.Equal(4, cards.Count);
        foreach (var (card, material) in cards)
        {
            scroll.ScrollIntoView((RectTransform)card.Transform);
            // The tag is measured only after the scroll has had time to settle, since its screen
            // position depends on it.
            game!.Advance(0.5);
            var tag = Canvas.ToScreen(card.priceTag!.WorldRect);
            var overlap = tag.Intersect(offer);
            // The rectangles overlap only if the intersection has both width and height; merely
            // touching edges count as clear.
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, material + "'s price lies under the video offer at " + width + "x" + height);
            Assert.True(tag.Y >= 0 && tag.YMax <= height && tag.X >= 0 && tag.XMax <= width, material + "'s price leaves the screen");
            // The tap goes to a point on the screen and not to the card object, so anything lying
            // over the price would take it and the level would stay at 1.
            game.Input.Click(tag.Center);
            game.Host.Step();
            Assert.Equal(2, BlocksUpgradesManager.GetBlockLevel(material));
        }
    }

    /// <summary>
    /// Starts the game on a prepared wallet and goes straight to the shop. The store is filled
    /// before the start so that the game finds the balance and the level "result2" already saved.
    /// Without given resources, a small one-group catalogue is used.
    /// </summary>
    private void OpenShop(int coins, int gems, Vector2? screen = null, Engine.Resources.IResourceStore? resources = null)
    {
        var store = new MemoryStore();
        store.SetString(LevelManager.prefSavedLevel, "result2");
        store.SetInt(PrefsManager.prefCoins, coins);
        store.SetInt(PrefsManager.prefGems, gems);
        game = MainSceneFixture.Start(resources ?? MainSceneFixture.Catalogue(("Village", 0, 0, 3)), store, screen: screen,
            services: host => host.Services.Set<ISoundEffects>(sounds));
        game.Host.Scenes.LoadSceneNow(ShopScene.Index);
        game.Advance(1);
        // Clips played while the game and the shop were opening are dropped, so a test sees only
        // those its own taps cause.
        sounds.Played.Clear();
    }

    private static List<(BlockItemCard card, string material)> Cards() => ShopTests.Cards();
}
