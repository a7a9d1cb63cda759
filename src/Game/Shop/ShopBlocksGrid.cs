using System.Collections;
using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Core;
using CubeCity.Game.Features;
using CubeCity.Game.Menu;
using CubeCity.Engine.Tweens;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Shop;

/// <summary>
/// The shop page: one card per material of the level in progress (or, with none in progress, of the level
/// the groups screen's first card offers, so the two agree at every visit), in the order in which the
/// materials first occur in its build order, each selling the material's next upgrade level for level ×
/// 500 coins, or for one gem when the coins do not reach. At start the level is read and the cards are
/// built by <see cref="CreatePage"/>, one per frame; a purchase refreshes only its own card. The cube
/// pictures come from <see cref="drawBlock"/>, drawn once per material and visit.
/// <para>
/// Every frame each card's price tag shows what would pay for it (<see cref="PriceState"/>), so a price out
/// of reach looks so before the tap. A tap that cannot pay shakes the tag, plays the refusal sound and says
/// what is missing; a purchase pops the card's level, sends its coins (or the gem) from the top bar's
/// counter to the card and plays the purchase sound.
/// </para>
/// </summary>
public sealed class ShopBlocksGrid : ComponentWithGet<ShopBlocksGrid>
{
    public RectTransform blocksHolder = null!;
    public Template blockCardTemplate = null!;

    /// <summary>Draws the picture of one cube of a material (the scene's preview rig); the grid owns what it returns.</summary>
    public Func<Material, Texture2D> drawBlock = null!;

    /// <summary>Shows which level's blocks are on sale; may be missing.</summary>
    public Label? levelCaption;

    /// <summary>Goes back to the main scene (the scene's loading overlay).</summary>
    public Action? loadMainScene;

    /// <summary>One cube per distinct material of the level, in the order of first appearance.</summary>
    public List<Block> resultBlocksInfos = [];

    /// <summary>The level whose blocks are on sale.</summary>
    public string levelName = "";

    /// <summary>Where the coins and gems of a purchase fly, above the cards; may be missing.</summary>
    public RectTransform? effectsLayer;

    /// <summary>One flying coin and one flying gem (small icons, centred); may be missing.</summary>
    public Template? coinFlyer;

    public Template? gemFlyer;

    /// <summary>The top bar's counters a purchase takes its coins or gem from; may be missing.</summary>
    public RectTransform? coinsCounter;

    public RectTransform? gemsCounter;

    /// <summary>Coin icons one purchase sends to its card.</summary>
    public const int coinsFlown = 6;

    private readonly List<(BlockItemCard Card, string Material)> cards = [];

    /// <summary>The wallet and the number of cards the price tags were last shown for.</summary>
    private (long Coins, long Gems, int Cards) shownFor = (-1, -1, -1);

    private readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);

    protected override ShopBlocksGrid getObject() => this;

    protected override void Start()
    {
        BlocksParser.GetBlocksInfos();
        levelName = LevelOnSale();
        var blocks = BlocksParser.GetLevelByName(levelName);
        BlockManager.ClearLevelBlocks(blocks, levelName);
        var materials = BlockMaterialManager.get();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var block in blocks)
        {
            var name = materials.GetMaterialForBlock(block)?.Name ?? MaterialKey(block);
            if (seen.Add(name)) resultBlocksInfos.Add(block);
        }
        if (levelCaption != null) levelCaption.Text = Tr.Format("shop.blocks_of_level", ("level", TopBarManager.LevelCaption(new Level(levelName))));
        StartCoroutine(CreatePage());
        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
    }

    /// <summary>
    /// The level in progress; without one, the level the groups screen's first card offers; before any card has
    /// offered one, a random level, which the card then offers in turn.
    /// </summary>
    private static string LevelOnSale()
    {
        var saved = LevelManager.GetSavedLevel();
        if (saved.Length > 0) return saved;
        var offered = GroupsLayoutManager.offeredLevelName;
        if (offered.Length > 0 && LevelManager.GetLevelsNames().Contains(offered)) return offered;
        var drawn = Utils.Random(LevelManager.GetLevelsNames());
        GroupsLayoutManager.offeredLevelName = drawn;
        return drawn;
    }

    protected override void Update()
    {
        if (cards.Count == 0) return;
        var coins = PrefsManager.GetCoins();
        var gems = PrefsManager.GetGems();
        // A price changes only with a purchase, which moves the coins or the gems: the tags are looked at
        // again only when the wallet (or the list) changed, not every frame.
        if ((coins, gems, cards.Count) == shownFor) return;
        shownFor = (coins, gems, cards.Count);
        foreach (var (card, material) in cards)
            if (card.IsAlive) card.ShowPriceState(StateOf(BlocksUpgradesManager.GetBlockUpgradePrice(material), coins, gems));
    }

    /// <summary>What pays for a price: the coins when they reach it, else one gem, else nothing.</summary>
    public static PriceState StateOf(long price, long coins, int gems) =>
        coins >= price ? PriceState.Coins : gems > 0 ? PriceState.Gem : PriceState.Unaffordable;

    protected override void OnDestroy()
    {
        foreach (var picture in pictures.Values) picture.Release();
        pictures.Clear();
    }

    /// <summary>Builds the cards, one per frame, so that each picture is drawn on its own frame.</summary>
    public IEnumerator CreatePage()
    {
        Utils.DestroyAllChilds(blocksHolder);
        foreach (var block in resultBlocksInfos)
        {
            var material = BlockMaterialManager.get().GetMaterialForBlock(block);
            if (material == null) continue;
            var card = Objects.Instantiate(blockCardTemplate, blocksHolder).GetComponent<BlockItemCard>()!;
            // Numbered in order, so a script can name any card (the last one, to see the end of the list).
            card.GameObject.Name = "BlockCard" + (cards.Count + 1).ToString(CultureInfo.InvariantCulture);
            var info = block.blockInfo!;
            card.button.OnClick.AddListener(() => Buy(info, card, material));
            cards.Add((card, material.Name));
            card.ShowPriceState(StateOf(BlocksUpgradesManager.GetBlockUpgradePrice(material.Name), PrefsManager.GetCoins(), PrefsManager.GetGems()));
            StartCoroutine(CreateBlockInfoRoutine(info, card, material));
            // The next card comes with the next frame.
            yield return null;
        }
    }

    /// <summary>Shows the material's level and price on the card, and its cube picture at the end of the frame.</summary>
    public IEnumerator CreateBlockInfoRoutine(BlockInfo blockInfo, BlockItemCard blockItemCard, Material materialForBlock)
    {
        _ = blockInfo;
        var name = materialForBlock.Name;
        var price = BlocksUpgradesManager.GetBlockUpgradePrice(name);
        blockItemCard.levelText.Text = Tr.Format("shop.item_level", ("level", BlocksUpgradesManager.GetBlockLevel(name)));
        blockItemCard.priceText.Text = Tr.Format("shop.price_or", ("price", price)).TrimEnd();
        // The material's name, not the catalogue entry's: the coloured kinds share one entry for all their colours.
        GameHost.Current.Log.Debug("create for " + name);
        yield return WaitForEndOfFrame.Instance;
        if (!blockItemCard.IsAlive) yield break;
        blockItemCard.priceText.Text = Tr.Format("shop.price_or", ("price", price));
        if (!pictures.TryGetValue(name, out var picture))
        {
            picture = drawBlock(materialForBlock);
            pictures[name] = picture;
        }
        blockItemCard.image.Sprite = picture;
    }

    /// <summary>A card's buy action: the next level for its price in coins, else for one gem, else a refusal that says what is missing.</summary>
    private void Buy(BlockInfo blockInfo, BlockItemCard card, Material material)
    {
        var name = material.Name;
        var price = BlocksUpgradesManager.GetBlockUpgradePrice(name);
        var coins = PrefsManager.GetCoins();
        string currency;
        if (coins < price)
        {
            var gems = PrefsManager.GetGems();
            if (gems <= 0)
            {
                TapAnswer.Refuse(card.priceTag ?? (RectTransform)card.Transform, card.note, card.noteText, MissingText(price - coins));
                return;
            }
            PrefsManager.SetGems(gems - 1);
            currency = Analytics.CashGem;
        }
        else
        {
            // Affordable, so the price fits the int the coins are kept in. The debug line comes before the
            // store's own balance line, so that a tool reading the log tells a purchase from coins dropped
            // even when the game is killed right after the balance is stored.
            GameHost.Current.Log.Debug("coins spent " + price.ToString(CultureInfo.InvariantCulture) + " on " + name);
            PrefsManager.SetCoins(coins - (int)price);
            currency = Analytics.CashCoins;
        }
        Analytics.LogBlockUpgradeBought(name, currency);
        BlocksUpgradesManager.IncreaseBlockLevel(name);
        GameHost.Current.Log.Info("bought " + name + " level " + BlocksUpgradesManager.GetBlockLevel(name) + " for "
            + (currency == Analytics.CashGem ? "1 gem" : price + " coins"));
        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
        StartCoroutine(CreateBlockInfoRoutine(blockInfo, card, material));
        Update();
        TapAnswer.Pop(card.levelText.Transform);
        SoundEffects.PlayPurchase();
        var gem = currency == Analytics.CashGem;
        var counter = gem ? gemsCounter : coinsCounter;
        if (counter != null) TapAnswer.Pop(counter, 1.2f);
        Fly(gem ? gemFlyer : coinFlyer, counter, card, gem ? 1 : coinsFlown);
    }

    /// <summary>What a refused tap lacks: "Need 120 more coins or a gem".</summary>
    public static string MissingText(long coinsShort) =>
        "Need " + coinsShort.ToString("N0", CultureInfo.InvariantCulture) + " more coin" + (coinsShort == 1 ? "" : "s") + " or a gem";

    /// <summary>Sends <paramref name="count"/> icons from the top bar's counter to the card's price tag, one after another.</summary>
    private void Fly(Template? flyer, RectTransform? from, BlockItemCard card, int count)
    {
        if (effectsLayer == null || flyer == null || from == null) return;
        var layer = effectsLayer;
        var to = card.priceTag ?? (RectTransform)card.Transform;
        var start = from.WorldRect.Center - layer.WorldRect.Center;
        var end = to.WorldRect.Center - layer.WorldRect.Center;
        var random = GameHost.Current.Random;
        for (var i = 0; i < count; i++)
        {
            var go = Objects.Instantiate(flyer, layer);
            var rt = (RectTransform)go.Transform;
            rt.AnchoredPosition = start;
            var jitter = new System.Numerics.Vector2(random.Next(-60, 61), random.Next(-20, 21));
            var seq = Tweening.Sequence(rt);
            seq.AppendInterval(i * 0.06f);
            seq.Append(rt.DOAnchorPos(end + jitter, 0.55f).SetEase(Ease.InCubic));
            seq.Join(rt.DOScale(0.55f, 0.55f).SetEase(Ease.InCubic));
            seq.AppendCallback(() => Objects.Destroy(go));
        }
    }

    /// <summary>The close button: back to the main scene.</summary>
    public void CloseShop() => loadMainScene?.Invoke();

    private static string MaterialKey(Block block) => !string.IsNullOrEmpty(block.name) ? block.name : block.blockInfo?.name ?? "";
}
