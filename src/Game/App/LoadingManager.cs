using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.App;

/// <summary>
/// The loading overlay of scenes 0 to 3, and the only way between them. Every scene opens behind the
/// full overlay, which fades out in 0.2 s before the scene's interface fades in over 0.5 s.
/// <see cref="LoadScene"/> fades the interface out (0.3 s), then the overlay in (0.35 s) while its bar
/// fills (0.6 s), and loads the scene 0.9 s after the call. The old scene keeps running meanwhile; a
/// second call while a load is under way is refused, so the scene asked for first is the one that opens.
/// </summary>
public sealed class LoadingManager : ComponentWithGet<LoadingManager>
{
    public CanvasGroup loadingCanvasGroup = null!;
    public CanvasGroup allElements = null!;
    public Image loadingProgress = null!;

    protected override LoadingManager getObject() => this;

    protected override void Start()
    {
        loadingCanvasGroup = GetComponent<CanvasGroup>()!;
        loadingProgress.FillAmount = 1;
        loadingCanvasGroup.Alpha = 1;
        allElements.Alpha = 0;
        HideLoading();
    }

    public void HideLoading()
    {
        var seq = Tweening.Sequence(this);
        seq.Append(loadingCanvasGroup.DOFade(0, 0.2f));
        seq.Append(allElements.DOFade(1, 0.5f));
    }

    /// <summary>The scene index being loaded; null while no load is under way.</summary>
    public int? LoadingScene { get; private set; }

    /// <summary>Starts the move to scene <paramref name="index"/>; false (and nothing done) while another load is under way.</summary>
    public bool LoadScene(int index)
    {
        if (LoadingScene != null) return false;
        LoadingScene = index;
        loadingProgress.FillAmount = 0;
        var seq = Tweening.Sequence(this);
        seq.Append(allElements.DOFade(0, 0.3f));
        seq.Append(loadingCanvasGroup.DOFade(1, 0.35f));
        seq.Join(loadingProgress.DOFillAmount(1, 0.6f));
        seq.AppendCallback(() => Host.Scenes.LoadScene(index));
        return true;
    }
}
