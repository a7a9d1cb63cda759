using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Shop;

namespace CubeCity.Game.Tools;

/// <summary>
/// Taps for the player at a steady rate through the real input path (pointer down and up on the tap
/// area), so that a whole level can be played by a script, a benchmark or a window test. It closes the
/// one-time shop hint when that covers the view.
/// </summary>
public sealed class Autoplay : Component
{
    public float tapsPerSecond = 20f;
    private double owed;
    private int taps;

    public int Taps => taps;

    protected override void Update()
    {
        var tap = TapDetector.getOrNull();
        if (!Objects.IsAlive(tap) || tap!.Transform is not RectTransform area) return;
        // A building view on its way out takes no taps; they would land on the screen that replaces it.
        if (!CanvasGroup.IsInteractable(tap.GameObject)) return;
        var rect = Canvas.ToScreen(area.WorldRect);
        // The one-time shop hint covers the view: close it at once (a player would read it first).
        var shopHint = ShopHintManager.getOrNull();
        if (Objects.IsAlive(shopHint) && shopHint!.hintCanvas.IsAlive && shopHint.hintCanvas.BlocksRaycasts)
        {
            shopHint.CloseHint();
            return;
        }
        owed += Time.DeltaTime * tapsPerSecond;
        var input = InputSystem.Current;
        var random = GameHost.Current.Random;
        var ui = Host.UI;
        var screen = Host.ScreenSize;
        while (owed >= 1)
        {
            owed -= 1;
            // Taps land in the lower middle of the view, where a thumb would be.
            var p = new Vector2(
                rect.X + rect.Width * (0.3f + 0.4f * (float)random.NextDouble()),
                rect.Y + rect.Height * (0.55f + 0.3f * (float)random.NextDouble()));
            // A view sliding in reaches past the screen's edge, where no finger can touch it.
            if (p.X < 0 || p.Y < 0 || p.X >= screen.X || p.Y >= screen.Y) continue;
            if (ui.Raycast(p)?.GameObject.GetComponentInParent<TapDetector>() != tap) continue;
            taps++;
            // Routed at once, against the screen the check above saw. A posted tap would be routed at the
            // next frame's input step, after this frame's tweens have moved a view that is sliding in, and
            // could land on whatever has moved under it (the map button beside the tap area).
            input.PointerDown(p, 9);
            input.PointerUp(p, 9);
        }
    }
}
