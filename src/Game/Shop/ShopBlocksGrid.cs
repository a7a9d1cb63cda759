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

namespace CubeCity.Game.Shop;

/// <summary>
/// The shop page: one card per material of the level in progress (or of a random level when none is),
/// in the order in which the materials first occur in its build order, each selling the material's next
/// upgrade level for level × 500 coins, or for one gem when the coins do not reach. At start the level is
/// read and the cards are built by <see cref="CreatePage"/>, one per frame; a purchase refreshes only its
/// own card. The cube pictures come from <see cref="drawBlock"/>, drawn once per material and visit.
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

    private readonly Dictionary<string, Texture2D> pictures = new(StringComparer.Ordinal);

    protected override ShopBlocksGrid getObject() => this;

    protected override void Start()
    {
        BlocksParser.GetBlocksInfos();
        var saved = LevelManager.GetSavedLevel();
        levelName = saved.Length > 0 ? saved : Utils.Random(LevelManager.GetLevelsNames());
        var blocks = BlocksParser.GetLevelByName(levelName);
        BlockManager.ClearLevelBlocks(blocks, levelName);
        var materials = BlockMaterialManager.get();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var block in blocks)
        {
            var name = materials.GetMaterialForBlock(block)?.Name ?? MaterialKey(block);
            if (seen.Add(name)) resultBlocksInfos.Add(block);
        }
        if (levelCaption != null) levelCaption.Text = "BLOCKS OF LEVEL #" + new Level(levelName).GetNumber();
        StartCoroutine(CreatePage());
        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
    }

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
            var info = block.blockInfo!;
            card.button.OnClick.AddListener(() => Buy(info, card, material));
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
        var price = BlocksUpgradesManager.GetBlockUpgradePrice(name).ToString(CultureInfo.InvariantCulture);
        blockItemCard.levelText.Text = "LEVEL: " + BlocksUpgradesManager.GetBlockLevel(name).ToString(CultureInfo.InvariantCulture);
        blockItemCard.priceText.Text = price + " or";
        // The material's name, not the catalogue entry's: the coloured kinds share one entry for all their colours.
        GameHost.Current.Log.Debug("create for " + name);
        yield return WaitForEndOfFrame.Instance;
        if (!blockItemCard.IsAlive) yield break;
        blockItemCard.priceText.Text = price + " or ";
        if (!pictures.TryGetValue(name, out var picture))
        {
            picture = drawBlock(materialForBlock);
            pictures[name] = picture;
        }
        blockItemCard.image.Sprite = picture;
    }

    /// <summary>A card's buy action: the next level for its price in coins, else for one gem, else nothing.</summary>
    private void Buy(BlockInfo blockInfo, BlockItemCard card, Material material)
    {
        var name = material.Name;
        var price = BlocksUpgradesManager.GetBlockUpgradePrice(name);
        var coins = PrefsManager.GetCoins();
        string currency;
        if (coins < price)
        {
            var gems = PrefsManager.GetGems();
            if (gems <= 0) return;
            PrefsManager.SetGems(gems - 1);
            currency = Analytics.CashGem;
        }
        else
        {
            // Affordable, so the price fits the int the coins are kept in.
            PrefsManager.SetCoins(coins - (int)price);
            currency = Analytics.CashCoins;
        }
        Analytics.LogBlockUpgradeBought(name, currency);
        BlocksUpgradesManager.IncreaseBlockLevel(name);
        GameHost.Current.Log.Info("bought " + name + " level " + BlocksUpgradesManager.GetBlockLevel(name) + " for "
            + (currency == Analytics.CashGem ? "1 gem" : price + " coins"));
        if (Objects.IsAlive(TopBarManager.getOrNull())) TopBarManager.get().UpdateCoinsInfo();
        StartCoroutine(CreateBlockInfoRoutine(blockInfo, card, material));
    }

    /// <summary>The close button: back to the main scene.</summary>
    public void CloseShop() => loadMainScene?.Invoke();

    private static string MaterialKey(Block block) => !string.IsNullOrEmpty(block.name) ? block.name : block.blockInfo?.name ?? "";
}
