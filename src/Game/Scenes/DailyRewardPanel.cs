/*
 * Builds the card in a single call and hands its changing parts to a DailyRewardManager, which is
 * added to the card's own object and returned to the caller. Create lays out the caption, the
 * reward pill, the rows and the completion text, and calls Objective for each row to get the image
 * that the manager then drives. Nothing here runs after that. The goal counts and the gem number
 * are read from DailyRewardManager, so the texts follow its numbers.
 */
using System.Numerics;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Features;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>
/// The daily objectives card at the bottom of the building view: the caption and the reward (coins and
/// gems) on top, then one row per objective (icon, what to do, its bar), and the "complete" caption that
/// takes the rows' place once the reward is won. It only informs, so it lets taps through to the tap area.
/// </summary>
public static class DailyRewardPanel
{
    /// <summary>
    /// The rows take the lowest 220 units above a PadS margin, which leaves 110 minus PadS at the
    /// top for the caption and the reward pill.
    /// </summary>
    public static readonly Vector2 Size = new(900, 330);

    public static DailyRewardManager Create(RectTransform parent)
    {
        var (panel, group) = UiKit.GroupPanel(parent, "DailyReward", Size, Style.Panel.WithAlpha(0.94f));
        panel.RaycastTarget = false;
        var rt = panel.RectTransform;
        rt.Place(new Vector2(0.5f, 0), Size, new Vector2(0, Style.PadM), new Vector2(0.5f, 0));

        var caption = UiKit.Label(rt, "DailyCaption", Tr.Get("daily.goals"), Style.FontSmall, Style.InkSoft, TextAnchor.MiddleLeft, new Vector2(420, 60));
        caption.RectTransform.Place(new Vector2(0, 1), caption.RectTransform.SizeDelta, new Vector2(Style.PadM + 8, -Style.PadS), new Vector2(0, 1));

        // The reward: the coins and the ten gems, in a tinted pill at the top right.
        var reward = UiKit.Shape(rt, "Reward", new Vector2(430, 76), Style.PanelTint, Style.RadiusPill);
        reward.RectTransform.Place(new Vector2(1, 1), reward.RectTransform.SizeDelta, new Vector2(-Style.PadM, -Style.PadS + 4), new Vector2(1, 1));
        var coin = UiKit.CoinIcon(reward.Transform, 64);
        coin.RectTransform.Place(new Vector2(0, 0.5f), coin.RectTransform.SizeDelta, new Vector2(8, 0), new Vector2(0, 0.5f));
        var coins = UiKit.Label(reward.Transform, "RewardCoins", "5000", Style.FontSmall, Style.Ink, TextAnchor.MiddleLeft, new Vector2(210, 64));
        coins.RectTransform.Place(new Vector2(0, 0.5f), coins.RectTransform.SizeDelta, new Vector2(80, 0), new Vector2(0, 0.5f));
        var gem = UiKit.GemIcon(reward.Transform, 60);
        // Offsets here count from the pill's right edge: the gem ends 110 units in, just where the
        // gems label starts (100 wide, 10 in from the edge).
        gem.RectTransform.Place(new Vector2(1, 0.5f), gem.RectTransform.SizeDelta, new Vector2(-110, 0), new Vector2(1, 0.5f));
        var gems = UiKit.Label(reward.Transform, "RewardGems", "+" + DailyRewardManager.rewardGems, Style.FontSmall, Style.Ink, TextAnchor.MiddleLeft,
            new Vector2(100, 64));
        gems.RectTransform.Place(new Vector2(1, 0.5f), gems.RectTransform.SizeDelta, new Vector2(-10, 0), new Vector2(1, 0.5f));

        var objectives = UiKit.Node(rt, "Objectives", new Vector2(Size.X - 2 * Style.PadM, 220));
        objectives.Place(new Vector2(0.5f, 0), objectives.SizeDelta, new Vector2(0, Style.PadS), new Vector2(0.5f, 0));
        // The rows get a group of their own so they can be faded apart from the caption and the
        // reward, which stay under the card's group.
        var objectivesGroup = objectives.GameObject.AddComponent<CanvasGroup>();
        var levels = Objective(objectives, 0, "Levels", Icons.Star, Style.Gold, Tr.Count("daily.levels", DailyRewardManager.levelsToFinish), Style.Orange);
        var taps = Objective(objectives, 1, "Taps", Art.Finger, Style.Blue, Tr.Count("daily.taps", DailyRewardManager.tapsToMake), Style.Blue);
        var found = Objective(objectives, 2, "Gems", Icons.Gem, Style.Gem, Tr.Count("daily.gems", DailyRewardManager.gemsToFind), Style.Purple);

        var complete = UiKit.Label(rt, "CompleteText", Tr.Get("daily.complete"), Style.FontTitle, Style.Green, size: new Vector2(700, 150));
        // The pivot is the text's centre, set 110 above the rows' bottom edge. That is half of
        // their 220 height, so the text lies in the middle of the space they leave.
        complete.RectTransform.Place(new Vector2(0.5f, 0), complete.RectTransform.SizeDelta, new Vector2(0, Style.PadS + 110), new Vector2(0.5f, 0.5f));
        complete.OutlineColor = Style.GreenLip;
        complete.OutlineWidth = 6;
        var completeGroup = complete.GameObject.AddComponent<CanvasGroup>();
        // The text starts active but fully transparent, so showing it only takes a change of
        // alpha.
        completeGroup.Alpha = 0;

        // The initializer fills the fields before AddComponent runs, so the manager is already
        // wired when it joins the object. The flight layer is the card's parent, so flying coins
        // are not children of the card.
        return panel.GameObject.AddComponent(new DailyRewardManager
        {
            progressCompleteLevels = levels,
            progressTaps = taps,
            progressGems = found,
            rewardCoins = coins,
            mainLayout = group,
            objectivesText = objectivesGroup,
            completeText = completeGroup,
            coinTemplate = BuildingLayout.FlyingCoin(),
            flightLayer = parent,
            rewardFrom = coin.RectTransform,
        });
    }

    /// <summary>One objective row: an icon on a tinted disc, the goal, and its bar; returns the bar's fill.</summary>
    private static Image Objective(RectTransform parent, int row, string name, Texture icon, Color tint, string goal, Color bar)
    {
        const float height = 70;
        // Rows hang from the top with a gap of 4: they start at 0, -74 and -148, and the third
        // ends at 218, inside the 220 of the block.
        var y = -row * (height + 4);
        var node = UiKit.Node(parent, name, new Vector2(parent.SizeDelta.X, height));
        node.Place(new Vector2(0.5f, 1), node.SizeDelta, new Vector2(0, y), new Vector2(0.5f, 1));
        var disc = UiKit.Shape(node, "IconDisc", new Vector2(height, height), Style.Lighter(tint, 0.75f), shape: ImageShape.Ellipse);
        disc.RectTransform.Place(new Vector2(0, 0.5f), disc.RectTransform.SizeDelta, new Vector2(8, 0), new Vector2(0, 0.5f));
        var image = UiKit.Icon(disc.Transform, "Icon", icon, height * 0.72f);
        // Only the star is coloured by the tint; the other icons keep their own colours and use
        // the tint just for the disc behind them.
        if (icon == Icons.Star) image.Color = tint;
        var label = UiKit.Label(node, "Goal", goal, Style.FontTiny, Style.Ink, TextAnchor.MiddleLeft, new Vector2(240, height));
        label.RectTransform.Place(new Vector2(0, 0.5f), label.RectTransform.SizeDelta, new Vector2(height + 28, 0), new Vector2(0, 0.5f));
        var progress = UiKit.ProgressBar(node, "Bar", new Vector2(480, 40), bar);
        progress.RectTransform.Place(new Vector2(1, 0.5f), progress.RectTransform.SizeDelta, new Vector2(-8, 0), new Vector2(1, 0.5f));
        return progress.Fill;
    }
}
