namespace CubeCity.Game.Features;

/// <summary>
/// The app-review hook of the finish sequence, asked when more than one level had been finished before.
/// The desktop has no store review prompt, so it shows nothing and changes nothing.
/// </summary>
public static class AppReviewPopupManager
{
    public static void ShowReview()
    {
    }
}
