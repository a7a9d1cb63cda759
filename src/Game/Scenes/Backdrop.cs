using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;

namespace CubeCity.Game.Scenes;

/// <summary>
/// What every screen of a scene stands on, built once under the scene's main canvas before its screens:
/// the sky gradient with the clouds that drift across it. Screens are transparent and bring only their own
/// content, so a screen that slides, fades or shrinks never shows a second sky, a seam or a second set of
/// clouds. The main scene's bottom bar (<see cref="MenuChrome.BottomBar"/>) sits on the backdrop in the same
/// way, once, and the layout switcher shows it for the layouts that want it.
/// </summary>
public static class Backdrop
{
    /// <summary>The sky, filling <paramref name="canvas"/>, with its drifting clouds; returns the sky.</summary>
    public static RectTransform Create(RectTransform canvas)
    {
        var sky = UiKit.SkyBackground(canvas, clouds: false);
        var clouds = UiKit.Fill(sky.Transform, "CloudsHolder");
        // From just over the bottom bar to just under the top of the screen.
        clouds.AnchorMin = new Vector2(0, 0.14f);
        clouds.AnchorMax = new Vector2(1, 0.9f);
        clouds.SizeDelta = Vector2.Zero;
        sky.GameObject.AddComponent(new CloudsManager
        {
            cloudsHolder = clouds,
            cloudTemplate = new Template("Cloud", () =>
            {
                var cloud = UiKit.Cloud(clouds, "Cloud", 260 + 180 * (float)GameHost.Current.Random.NextDouble());
                cloud.Place(Vector2.Zero, cloud.SizeDelta, Vector2.Zero, new Vector2(0.5f, 0.5f));
                cloud.SetParent(null, false);
                return cloud.GameObject;
            }),
        });
        return sky.RectTransform;
    }
}
