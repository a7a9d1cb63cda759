using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Game.Building;

/// <summary>
/// The card in the middle of the building view while its level opens: a bar that follows
/// <see cref="BlockManager.LoadProgress"/>. It shows only once the opening has taken <see cref="showAfter"/>
/// seconds, so a small level that opens in a frame or two never flashes it, and fades out when the level is open.
/// </summary>
public sealed class LevelLoadingView : Component
{
    public CanvasGroup group = null!;
    public Image fill = null!;

    /// <summary>Seconds of opening before the card shows.</summary>
    public float showAfter = 0.2f;

    public const float fadeSeconds = 0.2f;

    private float waited;

    /// <summary>True while the card is on screen (also while it fades out).</summary>
    public bool Showing => group.Alpha > 0;

    protected override void Awake()
    {
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        group.Interactable = false;
        fill.FillAmount = 0;
    }

    protected override void Update()
    {
        var blocks = BlockManager.getOrNull();
        var loading = Objects.IsAlive(blocks) && blocks!.loading;
        var step = Time.DeltaTime / fadeSeconds;
        if (loading)
        {
            fill.FillAmount = blocks!.LoadProgress;
            waited += Time.DeltaTime;
            if (waited >= showAfter) group.Alpha = MathF.Min(1, group.Alpha + step);
            return;
        }
        fill.FillAmount = 1;
        group.Alpha = MathF.Max(0, group.Alpha - step);
        if (group.Alpha <= 0) GameObject.SetActive(false);
    }
}
