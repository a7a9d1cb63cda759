using System.Collections;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Tweens;
using CubeCity.Engine.UI;
using CubeCity.Game.Core;

namespace CubeCity.Game.Preview;

/// <summary>
/// The picture of a level card: a placeholder (the generic cube, pulsing gently while the model is on its
/// way) and a picture that shows the model once it is drawn. <see cref="Load"/> draws the model on a worker
/// task and makes the texture on the frame thread; a newer load makes an older one's result void. The
/// texture is as large as the picture's rect in canvas units. The card's owner releases the texture with
/// <see cref="Release"/> when the card goes.
/// </summary>
public sealed class CardPreview
{
    private const float PulseScale = 1.06f;
    private const float PulseSeconds = 0.7f;

    private readonly Image placeholder;
    private readonly Image picture;
    private int version;

    /// <param name="placeholder">Shown until a model is drawn, and again when a drawing fails.</param>
    /// <param name="picture">Shows the model; hidden until then.</param>
    public CardPreview(Image placeholder, Image picture)
    {
        this.placeholder = placeholder;
        this.picture = picture;
        picture.GameObject.SetActive(false);
    }

    /// <summary>The model picture on show; null while the placeholder is.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The size of the texture a load makes: the picture's size in canvas units.</summary>
    public (int Width, int Height) Size
    {
        get
        {
            var size = picture.RectTransform.Rect.Size;
            if (size.X < 1 || size.Y < 1) size = picture.RectTransform.SizeDelta;
            return (Math.Max(1, (int)MathF.Round(size.X)), Math.Max(1, (int)MathF.Round(size.Y)));
        }
    }

    /// <summary>Lets the placeholder breathe while the card waits for its level.</summary>
    public void StartPulse()
    {
        if (Texture != null) return;
        var t = placeholder.Transform;
        t.DOKill();
        t.LocalScale = Vector3.One;
        t.DOScale(PulseScale, PulseSeconds).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>Stops the pulse and leaves the card as it is.</summary>
    public void StopPulse()
    {
        placeholder.Transform.DOKill();
        placeholder.Transform.LocalScale = Vector3.One;
    }

    /// <summary>
    /// A routine: draws the cleaned <paramref name="blocks"/> of the level on a worker task and then shows
    /// them in place of what the card showed. The list must not change until the routine ends. A model
    /// without blocks keeps the placeholder; a drawing that fails shows the placeholder and is logged as
    /// a warning. Ends with its owner, leaving a drawing still under way to be dropped.
    /// </summary>
    public IEnumerator Load(List<Block> blocks, string levelName)
    {
        var mine = ++version;
        if (blocks.Count == 0)
        {
            ShowPlaceholder();
            yield break;
        }

        if (Texture == null) StartPulse();
        var (width, height) = Size;
        var palette = MaterialPalette.ForGame();
        var task = GameHost.Current.MainThread.RunOnWorker(() => ModelPreview.RenderLevel(blocks, levelName, width, height, palette));
        yield return new WaitUntil(() => task.IsCompleted);
        if (mine != version) yield break;

        if (!task.IsCompletedSuccessfully)
        {
            var reason = task.Exception?.GetBaseException().Message ?? "cancelled";
            GameHost.Current.Log.Warning("cannot draw the preview of " + levelName + ": " + reason);
            ShowPlaceholder();
            yield break;
        }

        var texture = new Texture2D(width, height, task.Result) { Name = "preview " + levelName, Filter = TextureFilter.Bilinear };
        texture.Apply();
        var old = Texture;
        Texture = texture;
        picture.Sprite = texture;
        old?.Release();

        StopPulse();
        placeholder.GameObject.SetActive(false);
        picture.GameObject.SetActive(true);
        picture.Transform.DOKill();
        picture.Transform.DOScale(1, 0.35f).From(new Vector3(0.85f)).SetEase(Ease.OutBack);
    }

    /// <summary>Releases the model texture (the placeholder is shared and stays).</summary>
    public void Release()
    {
        version++;
        Texture?.Release();
        Texture = null;
    }

    /// <summary>Shows the placeholder, still, and releases the model texture; a load under way is dropped.</summary>
    public void Clear()
    {
        version++;
        ShowPlaceholder();
    }

    private void ShowPlaceholder()
    {
        StopPulse();
        if (Texture != null)
        {
            Texture.Release();
            Texture = null;
            picture.Sprite = null;
        }
        picture.GameObject.SetActive(false);
        placeholder.GameObject.SetActive(true);
    }
}
