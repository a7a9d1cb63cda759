/*
 * Covers the picture button, which turns camera views into a PNG over several frames, and the
 * naming and error report of PictureSaver.Write. The target folder is static state, so the
 * constructor resets the game's statics and then points it into a temporary folder. Outcomes are
 * read from the files, from lastSaved and from the last notice.
 */
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Game.App;
using CubeCity.Game.Core;

namespace CubeCity.Game.Tests.App;

[Collection("GameHost")]
public sealed class PictureSaverTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("cubecity-pictures-").FullName;
    private readonly GameHost host;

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
        // Take merely starts the picture; the file appears after the host has run some frames.
        for (var i = 0; i < 4; i++) host.Step();

        var file = Assert.Single(Directory.GetFiles(PictureSaver.directory));
        Assert.Equal(PictureSaver.lastSaved, file);
        Assert.Matches(@"cubecity-model-\d{8}-\d{6}\.png$", file);
        var png = PngDecoder.Decode(File.ReadAllBytes(file), "picture");
        // The screen of 540 by 960 has the aspect 9:16, and 900 by 1600 keeps it.
        Assert.Equal((900, 1600), (png.Width, png.Height));
        Assert.Equal("Picture saved: " + file, Notices.Last?.text);
        Assert.Single(Objects.FindObjectsOfType<Camera>());
        // The zoom of 2 applies to the picture and must not stay on the player's camera, nor may a
        // helper camera be left behind.
        Assert.Equal(10, cam.OrthographicSize);
    }

    [Fact]
    public void Pictures_taken_in_one_second_get_their_own_names_and_an_unwritable_folder_is_reported()
    {
        var picture = new Texture2D(4, 2);
        var at = new DateTime(2026, 12, 24, 10, 0, 0);
        PictureSaver.Write(picture, "city", at);
        PictureSaver.Write(picture, "city", at);
        // The second picture of the same second gets the suffix -2 instead of overwriting the
        // first.
        Assert.Equal(["cubecity-city-20261224-100000-2.png", "cubecity-city-20261224-100000.png"],
            Directory.GetFiles(PictureSaver.directory).Select(Path.GetFileName).Order());

        File.WriteAllText(Path.Combine(dir, "file"), "");
        // No folder can be created below a plain file, so the write fails whatever rights the user
        // has.
        PictureSaver.directory = Path.Combine(dir, "file", "below-a-file");
        PictureSaver.Write(picture, "city", at);
        Assert.StartsWith("Cannot save the picture", Notices.Last?.text);
    }
}
