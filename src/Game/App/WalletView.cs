using System.Globalization;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>The stored coins and gems in the menus' header, read when the screen starts.</summary>
public sealed class WalletView : Component
{
    public Label coinsText = null!;
    public Label gemsText = null!;

    protected override void Start() => Refresh();

    public void Refresh()
    {
        coinsText.Text = PrefsManager.GetCoins().ToString(CultureInfo.InvariantCulture);
        gemsText.Text = PrefsManager.GetGems().ToString(CultureInfo.InvariantCulture);
    }
}
