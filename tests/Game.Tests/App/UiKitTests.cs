/*
 * Checks the widgets and icons of the UI kit on an empty scene with a canvas and the sky
 * background. Clicks go through the input system and not straight to the handlers, so the tests
 * also cover which element catches the pointer. The constructor loads the empty scene before it
 * makes the canvas, and widgets are placed under the shared root.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.App;

namespace CubeCity.Game.Tests.App;

[Collection("GameHost")]
public sealed class UiKitTests : IDisposable
{
    private readonly GameHost host = HeadlessHost.Create();
    private readonly Transform root;

    public UiKitTests()
    {
        host.Scenes.LoadEmpty();
        root = UiKit.Canvas().Transform;
        UiKit.SkyBackground(root);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Kit_buttons_are_pressable_through_their_face_caption_and_icon()
    {
        var presses = new List<string>();
        var play = UiKit.Button(root, "Play", "PLAY", ButtonKind.Primary, new Vector2(500, 160), () => presses.Add("play"));
        // Moves Play away from its default place, so that the two buttons do not lie over each
        // other and take each other's clicks.
        play.RectTransform.AnchoredPosition = new Vector2(0, 400);
        var shop = UiKit.IconButton(root, "Shop", Icons.Shop, ButtonKind.Accent, onClick: () => presses.Add("shop"));
        var badge = UiKit.Badge(shop.Face.Transform, "Badge", "3");
        InputSystem.Current.Click(play.GameObject);
        InputSystem.Current.Click(shop.GameObject);
        // The badge has no action of its own; a click on it must reach the button that carries it,
        // which gives the second "shop".
        InputSystem.Current.Click(badge.Circle.GameObject);
        Assert.Equal(["play", "shop", "shop"], presses);
    }

    [Fact]
    public void Sky_and_clouds_do_not_catch_the_pointer()
    {
        // Nothing but the background exists here, so a null result means that sky and clouds let
        // the pointer through.
        Assert.Null(UISystem.Current.Raycast(new Vector2(540, 300)));
    }

    [Fact]
    public void Check_box_shows_its_mark_only_when_on()
    {
        var box = UiKit.CheckBox(root, "Sound");
        // The box starts switched on, so a single click turns it off.
        Assert.True(box.CheckMark!.ActiveSelf);
        InputSystem.Current.Click(box.GameObject);
        Assert.False(box.IsOn);
        Assert.False(box.CheckMark.ActiveSelf);
    }

    [Fact]
    public void Coin_and_gem_icons_are_opaque_shapes_on_a_clear_ground()
    {
        foreach (var icon in new[] { Icons.Coin, Icons.Gem })
        {
            // The corner pixel must be fully clear and the centre opaque to two decimals.
            Assert.Equal(0f, icon.GetPixel(0, 0).A);
            Assert.Equal(1f, icon.GetPixel(Icons.Size / 2, Icons.Size / 2).A, 2);
        }
        var coinCentre = Icons.Coin.GetPixel(Icons.Size / 2, Icons.Size / 2);
        // Gold is strong in red and weak in blue; the gem's cyan is tested the other way round.
        Assert.True(coinCentre.R > 0.9f && coinCentre.B < 0.6f, "gold");
        var gemCentre = Icons.Gem.GetPixel(Icons.Size / 2, Icons.Size / 2);
        Assert.True(gemCentre.B > 0.8f && gemCentre.R < 0.8f, "cyan");
    }
}
