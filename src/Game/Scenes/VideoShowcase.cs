using CubeCity.Engine.Platform;
using CubeCity.Game.Menu;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.Scenes;

/// <summary>The pictures the local video player shows: the models of the groups' icons, each with an invitation to build its group.</summary>
public static class VideoShowcase
{
    public const string title = "CUBE CITY";

    /// <summary>At most this many models: a clip of 15 s shows each for 3 s.</summary>
    public const int maxSlides = 5;

    public static IReadOnlyList<ShowcaseSlide> Slides()
    {
        var slides = new List<ShowcaseSlide>();
        foreach (var group in GroupAssets.GetGroups())
        {
            if (slides.Count == maxSlides) break;
            if (GroupIcons.Get(group.icon) is { } picture) slides.Add(new ShowcaseSlide(picture, Tr.Format("video.build_the", ("group", group.Title))));
        }
        return slides;
    }
}
