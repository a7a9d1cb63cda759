using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;

namespace CubeCity.Game.App;

/// <summary>The camera button: saves a picture of what <see cref="cameras"/> show, one at a time.</summary>
public sealed class PictureButton : Component
{
    /// <summary>The cameras whose view the picture shows (asked when the button is pressed).</summary>
    public Func<IReadOnlyList<Camera>> cameras = () => [];

    /// <summary>What the picture is of, in its file name ("model", "city").</summary>
    public string what = "picture";

    /// <summary>How much closer than the cameras the picture frames its subject (1 = as they show it).</summary>
    public float zoom = 1f;

    private Engine.Routines.Routine? running;

    public void Take()
    {
        if (running is { IsDone: false }) return;
        running = StartCoroutine(PictureSaver.Take(cameras(), what, zoom));
    }
}
