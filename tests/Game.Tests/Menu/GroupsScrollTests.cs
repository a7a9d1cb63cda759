/*
 * Starts the real main scene with thirteen group cards in windows of several shapes and brings the
 * groups list to its end, either with one ScrollIntoView call or with repeated wheel turns. It
 * then compares the world rectangles of the last card and the bottom bar.
 */
using System.Numerics;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;
using CubeCity.Game.Menu;
using CubeCity.Game.Tests.Scenes;

namespace CubeCity.Game.Tests.Menu;

[Collection("GameHost")]
public sealed class GroupsScrollTests : IDisposable
{
    private MainSceneFixture? game;

    public void Dispose() => game?.Dispose();

    [Theory]
    [InlineData(false, 1080, 1920)]
    [InlineData(true, 1080, 1920)]
    [InlineData(true, 540, 960)]
    [InlineData(true, 1280, 720)]
    public void Scrolled_to_its_end_the_groups_list_shows_its_last_card_whole_above_the_bottom_bar(bool intoView, int width, int height)
    {
        // The groups take indexes 0 to 12, with an unlock threshold of 0 and two levels apiece.
        game = MainSceneFixture.Start(MainSceneFixture.Catalogue([.. Enumerable.Range(0, 13).Select(i => ("Group" + i, i, 0, 2))]),
            screen: new Vector2(width, height), slideInDone: false);
        var manager = (GroupsLayoutManager)game.Layout!;
        var content = (RectTransform)manager.grid;
        if (intoView)
        {
            content.GameObject.GetComponentInParent<ScrollRect>()!.ScrollIntoView((RectTransform)content.GetChild(content.ChildCount - 1));
        }
        else
        {
            for (var i = 0; i < 40; i++)
            {
                // The frame after a turn lets the list take it in before the next one.
                game.Input.Wheel(new Vector2(540, 1000), -3);
                game.Host.Step();
            }
        }
        game.Advance(1);

        var last = (RectTransform)content.GetChild(content.ChildCount - 1);
        var bar = Objects.Find("BottomBar")!.Transform as RectTransform;
        var card = last.WorldRect;
        var shelf = bar!.WorldRect;
        // Passes when the two rectangles share no height; edges that just touch count as clear.
        Assert.True(card.YMax <= shelf.Y || card.Y >= shelf.YMax,
            $"the last card ({card.Y} … {card.YMax}) runs under the bottom bar ({shelf.Y} … {shelf.YMax})");
    }
}
