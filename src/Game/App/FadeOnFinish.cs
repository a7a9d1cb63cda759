using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Features;

namespace CubeCity.Game.App;

/// <summary>Fades its canvas group out once the level's finish has started (the play widgets make room for the celebration).</summary>
public sealed class FadeOnFinish : Component
{
    public float duration = 0.3f;
    private bool faded;

    protected override void Update()
    {
        if (faded) return;
        var finish = FinishManager.getOrNull();
        if (!Objects.IsAlive(finish) || !finish!.finishingLaunched) return;
        faded = true;
        GetComponent<CanvasGroup>()?.DOFade(0, duration);
    }
}
