using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.UI;
using CubeCity.Game.Menu;
using CubeCity.Game.Scenes;
using CubeCity.Game.Tests.Core;
using CubeCity.Game.Tests.Menu;

namespace CubeCity.Game.Tests.Preview;

/// <summary>The pictures of the level cards: the generic cube while loading, then the level's own model.</summary>
[Collection("GameHost")]
public sealed class CardPreviewTests : IDisposable
{
    /// <summary>The fixture's models are rows of stone, here a plain grey, so that model pixels are told from the bluish grey of a missing material.</summary>
    private const string Materials = """{"materials":[{"name":"stone","color":[0.5,0.5,0.5],"pattern":"plain"}]}""";

    private readonly CatalogueFixture game = new();

    public CardPreviewTests() => game.Host.Store().Set("materials", Materials);

    public void Dispose() => game.Dispose();

    private static bool Shown(Image cube, Image picture) =>
        picture.GameObject.ActiveSelf && !cube.GameObject.ActiveSelf && picture.Sprite is Texture2D;

    /// <summary>A model picture: transparent corners, and opaque pixels in the stone's neutral grey (shaded by the face).</summary>
    private static void AssertStoneModel(Texture2D texture, System.Numerics.Vector2 size)
    {
        Assert.Equal(((int)size.X, (int)size.Y), (texture.Width, texture.Height));
        Assert.False(texture.IsReleased);
        Assert.Equal(0, texture.GetPixel(0, 0).A);
        var opaque = Enumerable.Range(0, texture.Width * texture.Height)
            .Select(i => texture.GetPixel(i % texture.Width, i / texture.Width))
            .Where(c => c.A >= 1f)
            .ToList();
        Assert.NotEmpty(opaque);
        Assert.All(opaque, c => Assert.True(MathF.Abs(c.R - c.G) < 0.02f && MathF.Abs(c.G - c.B) < 0.02f, c.ToString()));
    }

    private List<NextLevelObj> OpenNextLevels()
    {
        game.Finish(3, "result1", "result2", "result3");
        var menu = game.StartMenu();
        LevelsLayoutManager.currentGroup = GroupsHolder.get().groups.Single(g => g.name == "Village");
        menu.ShowLayout(3);
        game.Host.Step();
        var screen = game.Current<NextLevelsLayoutManager>()!;
        return screen.grid.Transform.Children.Select(c => c.GameObject.GetComponent<NextLevelObj>()!).ToList();
    }

    [Fact]
    public void Every_next_level_card_shows_its_model_once_its_level_is_cleaned_and_releases_it_with_the_layout()
    {
        var cards = OpenNextLevels();
        Assert.Equal(4, cards.Count);
        // Loading: the generic cube, breathing without end.
        Assert.All(cards, c => Assert.False(Shown(c.cube, c.picture)));
        Assert.All(cards, c => Assert.True(c.cube.GameObject.ActiveSelf));
        Assert.All(cards, c => Assert.Contains(game.Host.Tweens.WithTarget(c.cube.Transform), t => t.Loops < 0));

        Assert.True(game.StepUntil(() => cards.All(c => Shown(c.cube, c.picture))), "not every card got its picture");
        var textures = cards.Select(c => (Texture2D)c.picture.Sprite!).ToList();
        Assert.Equal(4, textures.Distinct().Count());
        Assert.All(textures, t => AssertStoneModel(t, NextLevelsLayout.PictureSize));
        Assert.All(cards, c => Assert.EndsWith(" blocks", c.blocksText.Text));
        Assert.All(cards, c => Assert.Empty(game.Host.Tweens.WithTarget(c.cube.Transform)));
        Assert.DoesNotContain(game.Host.LogLines(), l => l.Level >= LogLevel.Warning);

        // The back button takes taps once the screen has slid in.
        game.Host.Advance(MenuLayoutManager.backButtonHold);
        InputSystem.Current.Click("BackButton");
        Assert.True(game.StepUntil(() => textures.All(t => t.IsReleased)), "the pictures outlived the layout");
    }

    [Fact]
    public void A_picture_that_cannot_be_drawn_leaves_the_cube_and_is_logged_as_a_warning()
    {
        var cards = OpenNextLevels();
        // Far beyond any picture the renderer draws.
        cards[1].picture.RectTransform.SizeDelta = new System.Numerics.Vector2(20000, 20000);

        Assert.True(game.StepUntil(() => Shown(cards[0].cube, cards[0].picture) && Shown(cards[2].cube, cards[2].picture) && Shown(cards[3].cube, cards[3].picture)));
        Assert.True(game.StepUntil(() => game.Host.LogMessages().Any(m => m.StartsWith("cannot draw the preview of ", StringComparison.Ordinal))));
        Assert.Contains(game.Host.LogLines(), l => l.Level == LogLevel.Warning && l.Message.StartsWith("cannot draw the preview of " + game.Current<NextLevelsLayoutManager>()!.nextLevels[1].name, StringComparison.Ordinal));
        game.Host.Step();
        Assert.False(Shown(cards[1].cube, cards[1].picture));
        Assert.True(cards[1].cube.GameObject.ActiveSelf);
        // The card still works: its count is shown and it can be played.
        Assert.EndsWith(" blocks", cards[1].blocksText.Text);
        Assert.Equal(1f, cards[1].cube.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_random_level_card_shows_its_model_and_a_refresh_replaces_it()
    {
        // A budget of 550: the random branch, with refreshes among many levels.
        game.Finish(41);
        game.Host.Seed(11);
        game.StartMenu();
        var card = game.Current<GroupsLayoutManager>()!.grid.Children[0].GameObject.GetComponent<RandomLevelObj>()!;
        Assert.False(Shown(card.cube, card.picture));
        Assert.True(game.StepUntil(() => Shown(card.cube, card.picture)), "the card never got its picture");
        var first = (Texture2D)card.picture.Sprite!;
        AssertStoneModel(first, RandomLevelCard.PictureSize);

        // Refresh until another level is offered; each refresh draws the offered level again.
        var level = card.levelNameText.Text;
        for (var i = 0; i < 20 && card.levelNameText.Text == level; i++) InputSystem.Current.Click(card.refreshBtn);
        Assert.NotEqual(level, card.levelNameText.Text);
        Assert.True(game.StepUntil(() => card.picture.Sprite != first && Shown(card.cube, card.picture)), "the refresh kept the old picture");
        var second = (Texture2D)card.picture.Sprite!;
        AssertStoneModel(second, RandomLevelCard.PictureSize);
        Assert.True(first.IsReleased);
        // Another level, another model (each is a row of its own length).
        Assert.NotEqual(first.Pixels, second.Pixels);

        InputSystem.Current.Click(card.goBtn);
        Assert.True(game.StepUntil(() => second.IsReleased), "the picture outlived the groups screen");
    }
}
