using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.Menu;

/// <summary>One group's card on the groups screen: its name on a band of its colour, its icon, its counts and its button.</summary>
public sealed class GroupObj : UiComponent
{
    public Label title = null!;
    public Image titleBack = null!;
    public Image icon = null!;
    public Label completeText = null!;
    public Label progressText = null!;
    public Button btn = null!;

    /// <summary>The bar under the counts (filled to the share of complete levels); optional decoration.</summary>
    public Image? progressFill;

    /// <summary>Shown on locked cards only; optional decoration.</summary>
    public Engine.Scene.GameObject? lockBadge;

    /// <summary>The pill behind <see cref="progressText"/>; hidden on locked cards, whose share is empty. Optional decoration.</summary>
    public Engine.Scene.GameObject? progressPill;
}
