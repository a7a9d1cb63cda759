/*
 * Follows a picture from the button, through the rendering of the cameras' view, to a PNG file and
 * the notice that names it. Each test gets a headless host with an empty scene and its own
 * temporary folder. The target folder and the last notice are static state, so the constructor
 * sets the folder anew and the tests read results through PictureSaver and Notices. Some tests
 * skip the button and call PictureSaver.Write with a fixed time to get predictable file names.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.App;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which these need because they share
/// static state.
/// </summary>
[Collection("GameHost")]
public sealed class PictureSaverTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-pictures-").FullName;
    private readonly GameHost host;

    /// <summary>
    /// The "Pictures" folder is only named here, not created. Listing a missing folder throws, so
    /// the tests also prove that saving creates it.
    /// </summary>
    public PictureSaverTests()
    {
        GameStatics.ResetForTests();
        host = HeadlessHost.Create();
        host.ScreenSize = new Vector2(540, 960);
        host.Scenes.LoadEmpty();
        PictureSaver.directory = Path.Combine(dir, "Pictures");
    }

    public void Dispose()
    {
        host.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void The_button_draws_the_cameras_view_into_a_png_of_their_aspect_and_says_where_it_went()
    {
        var cam = new GameObject("Cam").AddComponent(new Camera { OrthographicSize = 10, CullingMask = 1 });
        var button = new GameObject("Button").AddComponent(new PictureButton { cameras = () => [cam], what = "model", zoom = 2 });
        host.Step();

        button.Take();
        button.Take(); // a second press while the first picture is under way takes no second one
        // The picture is not finished within Take; these frames let it be rendered and written.
        for (var i = 0; i < 4; i++) host.Step();

        var file = Assert.Single(Directory.GetFiles(PictureSaver.directory));
        Assert.Equal(PictureSaver.lastSaved, file);
        Assert.Matches(@"cubecity-model-\d{8}-\d{6}\.png$", file);
        var png = PngDecoder.Decode(File.ReadAllBytes(file), "picture");
        // The size keeps the screen's aspect: 540 / 960 and 900 / 1600 are both 0.5625.
        Assert.Equal((900, 1600), (png.Width, png.Height));
        Assert.Equal("Picture saved\n" + Path.GetFileName(file) + "\nin " + PictureSaver.ShortFolder(PictureSaver.directory), Notices.Last?.text);
        Assert.Equal(NoticeKind.Success, Notices.Last!.kind);
        // Only the test's own camera may be left, and with its old size, although the picture was
        // taken with a zoom of 2.
        Assert.Single(Objects.FindObjectsOfType<Camera>());
        Assert.Equal(10, cam.OrthographicSize);
    }

    [Fact]
    public void Pictures_taken_in_one_second_get_their_own_names_and_an_unwritable_folder_is_reported()
    {
        var picture = new Texture2D(4, 2);
        var at = new DateTime(2026, 12, 24, 10, 0, 0);
        PictureSaver.Write(picture, "city", at);
        PictureSaver.Write(picture, "city", at);
        // The second picture of the same second gets "-2" instead of overwriting the first.
        // Sorting makes the result independent of the order in which the file system lists them.
        Assert.Equal(["cubecity-city-20261224-100000-2.png", "cubecity-city-20261224-100000.png"],
            Directory.GetFiles(PictureSaver.directory).Select(Path.GetFileName).Order());

        // A plain file where a parent folder is needed makes creating the folder fail.
        File.WriteAllText(Path.Combine(dir, "file"), "");
        PictureSaver.directory = Path.Combine(dir, "file", "below-a-file");
        // The failure must come back as a warning notice, not as an exception.
        PictureSaver.Write(picture, "city", at);
        Assert.StartsWith("Cannot save the picture", Notices.Last?.text);
        Assert.Equal(NoticeKind.Warning, Notices.Last!.kind);
    }

    [Fact]
    public void ThePictureNoticeHasASuccessLookAndAButtonThatOpensItsFolderThroughTheBrowserService()
    {
        var browser = new Scenes.MainSceneFixture.RecordingBrowser();
        host.Services.Set<Engine.Platform.IBrowser>(browser);
        var view = NoticeView.Create();
        PictureSaver.Write(new Texture2D(4, 2), "model", new DateTime(2027, 1, 4, 12, 0, 0));
        host.Advance(0.6);

        Assert.StartsWith("Picture saved\ncubecity-model-20270104-120000.png\nin ", view.Shown!.text);
        Assert.True(view.successBadge.ActiveInHierarchy);
        Assert.False(view.warningBadge.ActiveInHierarchy);
        // Not a question: the screen behind stays free, only the card takes taps.
        Assert.False(view.dimmer.GameObject.ActiveSelf);
        Assert.Equal("Open folder", view.actionButton.Caption!.Text);
        host.Input.Click(view.actionButton.GameObject);
        Assert.Equal(["folder " + PictureSaver.directory], browser.Opened);
        // Using the button also closes the notice, within half a second.
        host.Advance(0.5);
        Assert.Null(view.Shown);
    }

    /// <summary>
    /// Home becomes "~", and a long path elsewhere keeps its last two folders after "…", while a
    /// short one stays whole. The "annabel" case shows that home must match whole folder names, not
    /// just leading letters.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/Pictures", "/home/ann", "~/Pictures")]
    [InlineData("/home/ann", "/home/ann", "~")]
    [InlineData("/srv/games/players/ann/saved/pictures", "/home/ann", "…/saved/pictures")]
    [InlineData("/data/pictures", "/home/ann", "/data/pictures")]
    [InlineData("/home/annabel/Pictures", "/home/ann", "/home/annabel/Pictures")]
    public void TheFolderIsNamedInShortForm(string folder, string home, string shown) => Assert.Equal(shown, PictureSaver.ShortFolder(folder, home));
}
