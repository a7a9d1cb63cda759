/*
 * Walks one game through its screens at several window sizes, from the policy through a played
 * level to the settings, shop and city map. At each stop Look inspects the draw list and adds what
 * is too small to a shared list. The list is asserted only at the end, so one run reports the
 * findings of all the screens it visited. The order of the walk matters, because each click needs
 * the screen that the step before has opened.
 */
using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Building;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.App;

/// <summary>
/// The interface at the window sizes players use: no text on any screen is drawn below the readable minimum,
/// and a shape that holds a text (a count badge, a price pill) is drawn big enough for it.
/// </summary>
[Collection("GameHost")]
public sealed class ReadableTextTests : IDisposable
{
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(400, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 500)]
    public void NoScreenDrawsTextBelowTheMinimum(int width, int height)
    {
        // The policy is left unaccepted so that its screen comes up first and can be inspected
        // too.
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue(("Village", 0, 0, 3), ("Town", 1, 5, 3), ("Space", 10, 50, 2)), acceptPolicy: false,
            screen: new Vector2(width, height));
        var small = new List<string>();
        void Look(string screen)
        {
            var list = game!.Host.UI.BuildDrawList();
            // An image may issue several shape commands; the last one counts. A text of 20 px then
            // needs a holder whose shorter side is at least 24 px, 1.2 times the font size.
            var shapes = list.Commands.OfType<ShapeCommand>().Where(c => c.Source != null).GroupBy(c => c.Source!).ToDictionary(g => g.Key, g => g.Last());
            foreach (var t in list.Texts)
            {
                // Texts faded out to nearly nothing are not readable at any size and are skipped.
                if (t.Color.A <= 0.01f) continue;
                if (t.FontSize < Canvas.MinTextPixels)
                    small.Add(string.Create(CultureInfo.InvariantCulture, $"{screen}: {t.Source?.GameObject.Name} \"{t.Text}\" {t.FontSize:0.0} px"));
                // The shape right under the text's own object holds it: its shorter side must take a line of it.
                if (t.Text.Length > 0 && t.Source?.Transform.Parent?.GameObject.GetComponent<Image>() is { } holder &&
                    shapes.TryGetValue(holder, out var shape) && MathF.Min(shape.Rect.Width, shape.Rect.Height) < t.FontSize * 1.2f)
                    small.Add(string.Create(CultureInfo.InvariantCulture,
                        $"{screen}: {holder.GameObject.Name} drawn {shape.Rect.Width:0.0} × {shape.Rect.Height:0.0} px round \"{t.Text}\" at {t.FontSize:0.0} px"));
            }
        }

        Look("policy");
        game.Click("AcceptButton");
        game.Advance(1);
        Look("groups");
        game.ClickText("Village");
        game.Advance(1.2);
        Look("levels");
        game.ClickText("2");
        game.Advance(1.2);
        Look("building");
        // Taps until the level is complete, however many cubes it has.
        while (BlockManager.get().levelProgress < 1)
        {
            game.Click("TapArea");
            game.Advance(0.1);
        }
        game.Advance(2.5);
        Look("finish");
        game.Click("CollectButton");
        game.Advance(2.5);
        Look("next levels");
        game.Click("BackButton");
        game.Advance(1.2);
        game.Click("SettingsButton");
        game.Advance(0.7);
        // At 0.7 seconds the change of scene is still under way, so this catches the loading
        // screen; two seconds later the settings are there.
        Look("loading");
        game.Advance(2);
        Assert.Equal(3, game.SceneIndex);
        Look("settings");
        foreach (var (button, index, scene) in new[] { ("ShopButton", 1, "shop"), ("MapButton", 2, "city map") })
        {
            // Leaves the scene of the round before, first the settings and then the shop, since
            // the buttons are on the main scene.
            game.Click("BackButton");
            game.Advance(3);
            game.Click(button);
            game.Advance(3);
            Assert.Equal(index, game.SceneIndex);
            Look(scene);
        }

        Assert.True(small.Count == 0, string.Join("\n", small));
    }
}
