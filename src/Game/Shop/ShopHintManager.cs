using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.Shop;

/// <summary>
/// The one-time hint that introduces the shop, shown by the building controller after a landed cube once
/// the stored coins reach 500. Its parts fade in one after another; it is shown at most once per
/// installation (the stored flag is set as it starts). The controller sits beside the hint's widgets and
/// outlives them, so <see cref="visible"/> stays true for the tap hint until a new controller comes with
/// the next view.
/// </summary>
public sealed class ShopHintManager : ComponentWithGet<ShopHintManager>
{
    public const string prefShopHintShown = "pref_shop_hint_shown";

    /// <summary>The stored coins at which the hint appears.</summary>
    public const int coinsToShow = 500;

    public CanvasGroup hintCanvas = null!;
    public CanvasGroup level1 = null!;
    public CanvasGroup level2 = null!;
    public CanvasGroup level3 = null!;
    public CanvasGroup okCloseText = null!;
    public bool visible;

    protected override ShopHintManager getObject() => this;

    public static bool IsHintShown() => GameHost.Current.Store.GetInt(prefShopHintShown, 0) == 1;

    public static void SetHintShown() => GameHost.Current.Store.SetInt(prefShopHintShown, 1);

    protected override void Start()
    {
        if (IsHintShown())
        {
            Objects.Destroy(hintCanvas.GameObject);
            return;
        }
        foreach (var group in new[] { hintCanvas, level1, level2, level3, okCloseText }) group.Alpha = 0;
        Utils.SetClickable(hintCanvas, false);
    }

    public void ShowHint()
    {
        if (!hintCanvas.IsAlive) return;
        visible = true;
        SetHintShown();
        var seq = Tweening.Sequence(this);
        seq.Append(hintCanvas.DOFade(1, 0.4f));
        seq.AppendInterval(0.4f);
        seq.Append(level1.DOFade(1, 0.6f));
        seq.AppendInterval(2f);
        seq.Append(level2.DOFade(1, 0.6f));
        seq.AppendInterval(1.5f);
        seq.Append(level3.DOFade(1, 0.6f));
        seq.Append(okCloseText.DOFade(1, 0.6f));
        Analytics.ReportEvent(Analytics.Events.ShopHintShown);
        Utils.SetClickable(hintCanvas, true);
    }

    /// <summary>The hint's close button: fades the hint out and removes its widgets; <see cref="visible"/> stays as it is.</summary>
    public void CloseHint()
    {
        if (!hintCanvas.IsAlive) return;
        Tweening.Kill(this);
        Utils.SetClickable(hintCanvas, false);
        hintCanvas.DOFade(0, 0.3f).OnComplete(() => Objects.Destroy(hintCanvas.GameObject));
    }
}
