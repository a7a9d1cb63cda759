using System.Globalization;
using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Scene;
using CubeCity.Engine.UI;

namespace CubeCity.Engine.Platform;

/// <summary>How the local video player behaves, so that every path of a rewarded video can be tried.</summary>
public enum LocalVideoMode
{
    /// <summary>Ready a moment after initialisation; plays, can be skipped, finishes.</summary>
    Normal,

    /// <summary>Never has a video ready.</summary>
    NeverReady,

    /// <summary>Ready, but every video breaks off a moment after it starts.</summary>
    Fails,
}

/// <summary>One picture of the player's clip with its caption.</summary>
public readonly record struct ShowcaseSlide(Texture Picture, string Caption);

public sealed class LocalVideoAdsOptions
{
    public LocalVideoMode Mode { get; init; } = LocalVideoMode.Normal;

    /// <summary>Seconds from initialisation (and from the end of a video) until a video is ready.</summary>
    public double ReadySeconds { get; init; } = 1.5;

    public double ClipSeconds { get; init; } = 15;

    /// <summary>Seconds into a clip until it can be skipped.</summary>
    public double SkipAfterSeconds { get; init; } = 5;

    /// <summary>Seconds into a clip until it breaks off, in <see cref="LocalVideoMode.Fails"/>.</summary>
    public double FailAfterSeconds { get; init; } = 2;

    /// <summary>Seconds the end card ("Reward earned!" or the failure) stays before the player closes.</summary>
    public double EndCardSeconds { get; init; } = 1.2;

    /// <summary>The name over the clip.</summary>
    public string Title { get; init; } = "";

    /// <summary>The pictures the clip shows, asked for once, at the first video.</summary>
    public Func<IReadOnlyList<ShowcaseSlide>>? Slides { get; init; }
}

/// <summary>
/// The desktop's rewarded-video service: nothing goes over the network. After <see cref="Initialize"/> a video
/// is "loaded" once <see cref="LocalVideoAdsOptions.ReadySeconds"/> have passed (and again that long after
/// each video). <see cref="Show"/> plays a full-screen clip of its own making over everything: the slides it
/// is given (pictures of the game's models) popping in and bobbing one after another under a title, a
/// countdown, a progress bar and, after a few seconds, a skip button; then a short end card. The player is
/// a canvas of UI widgets on an object kept across scene loads, driven by its own component, so every
/// listener call (ready, start, finish with failed, skipped or finished, errors) is made on the frame loop.
/// </summary>
public sealed class LocalVideoAds : IRewardedAds
{
    public const int SortOrder = 1000;

    private readonly GameHost host;
    private readonly Log log;
    private readonly LocalVideoAdsOptions options;
    private readonly List<IRewardedAdsListener> listeners = [];
    private readonly Queue<Action<IRewardedAdsListener>> pending = new();
    private IReadOnlyList<ShowcaseSlide>? slides;
    private Driver? driver;
    private bool initialized;
    private double readyAt;
    private bool readyAnnounced;
    private Clip? clip;

    public LocalVideoAds(GameHost host, LocalVideoAdsOptions? options = null)
    {
        this.host = host;
        log = host.Log;
        this.options = options ?? new LocalVideoAdsOptions();
    }

    public LocalVideoMode Mode => options.Mode;

    /// <summary>True while a video plays (its end card included).</summary>
    public bool IsPlaying => clip != null;

    /// <summary>The game identifier given at initialisation; empty before.</summary>
    public string GameId { get; private set; } = "";

    public void Initialize(string gameId, bool testMode)
    {
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Post(l => l.OnAdDidError("no game identifier"));
            return;
        }
        EnsureDriver();
        if (initialized) return;
        initialized = true;
        GameId = gameId;
        readyAt = host.Time.Now + options.ReadySeconds;
        log.Info("rewarded videos: local player for " + gameId + (testMode ? " (test mode)" : "") + ", " + options.Mode);
    }

    public void AddListener(IRewardedAdsListener listener)
    {
        if (!listeners.Contains(listener)) listeners.Add(listener);
    }

    public void RemoveListener(IRewardedAdsListener listener) => listeners.Remove(listener);

    public bool IsReady(string placementId) =>
        initialized && options.Mode != LocalVideoMode.NeverReady && clip == null && !string.IsNullOrEmpty(placementId) && host.Time.Now >= readyAt;

    public void Show(string placementId)
    {
        if (!IsReady(placementId))
        {
            Post(l => l.OnAdDidError("no video is ready for " + placementId));
            Post(l => l.OnAdDidFinish(placementId, ShowResult.Failed));
            return;
        }
        slides ??= LoadSlides();
        clip = new Clip(this, placementId, driver!.RectTransform);
        log.Info("rewarded video: playing for " + placementId);
        Post(l => l.OnAdDidStart(placementId));
    }

    private IReadOnlyList<ShowcaseSlide> LoadSlides()
    {
        try
        {
            return options.Slides?.Invoke() ?? [];
        }
        catch (Exception e)
        {
            log.Warning("rewarded video: no pictures for the clip: " + e.Message);
            return [];
        }
    }

    private void EnsureDriver()
    {
        if (driver != null && driver.IsAlive) return;
        var go = GameObject.CreateUI("RewardedVideoPlayer");
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        driver = go.AddComponent(new Driver { service = this });
        Objects.DontDestroyOnLoad(go);
    }

    private void Post(Action<IRewardedAdsListener> call) => pending.Enqueue(call);

    /// <summary>One frame of the service: the calls queued since the last frame, the ready signal, the clip.</summary>
    private void Tick(float dt)
    {
        if (initialized && !readyAnnounced && IsReady("any"))
        {
            readyAnnounced = true;
            Post(l => l.OnAdReady(""));
        }
        clip?.Update(dt);
        while (pending.Count > 0)
        {
            var call = pending.Dequeue();
            foreach (var listener in listeners.ToArray())
            {
                try
                {
                    call(listener);
                }
                catch (Exception e)
                {
                    log.Error("rewarded video listener " + listener.GetType().Name + " failed: " + e.Message);
                }
            }
        }
    }

    private void End(Clip ended, ShowResult result)
    {
        if (clip != ended) return;
        clip = null;
        readyAt = host.Time.Now + options.ReadySeconds;
        readyAnnounced = false;
        log.Info("rewarded video: " + result);
        var placement = ended.placementId;
        Post(l => l.OnAdDidFinish(placement, result));
    }

    /// <summary>Runs the service on the frame loop; its object is the player's canvas.</summary>
    private sealed class Driver : Component
    {
        public LocalVideoAds service = null!;

        public RectTransform RectTransform => (RectTransform)Transform;

        protected internal override void Update() => service.Tick(Time.DeltaTime);
    }

    /// <summary>One showing: the widgets and the clip's time line.</summary>
    private sealed class Clip
    {
        private static readonly Color Night = Color.FromHex("#2A1C63");
        private static readonly Color Day = Color.FromHex("#2F8BEA");
        private static readonly Color Gold = Color.FromHex("#FFC234");
        private static readonly Color Shade = new(0.05f, 0.05f, 0.15f, 0.55f);

        public readonly string placementId;
        private readonly LocalVideoAds service;
        private readonly LocalVideoAdsOptions options;
        private readonly GameObject root;
        private readonly Image picture;
        private readonly Image glow;
        private readonly GameObject errorMark;
        private readonly Label caption;
        private readonly Label countdown;
        private readonly Label skipText;
        private readonly Button skip;
        private readonly Image progress;
        private double time;
        private double endCardAt = -1;
        private ShowResult endResult;

        public Clip(LocalVideoAds service, string placementId, RectTransform canvas)
        {
            this.service = service;
            this.placementId = placementId;
            options = service.options;
            root = GameObject.CreateUI("RewardedVideo", canvas);
            var rt = ((RectTransform)root.Transform).Stretch();

            // The backdrop takes every pointer: nothing under the video can be tapped.
            Widget<Image>(rt, "Backdrop", img => { img.Gradient = new Gradient(Night, Day); }).RectTransform.Stretch();
            glow = Widget<Image>(rt, "Glow", img =>
            {
                img.Shape = ImageShape.Ellipse;
                img.Color = Color.White.WithAlpha(0.13f);
                img.RaycastTarget = false;
            });
            glow.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(980, 980), new Vector2(0, 80));
            picture = Widget<Image>(rt, "Picture", img => { img.PreserveAspect = true; img.RaycastTarget = false; });
            picture.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(780, 780), new Vector2(0, 80));

            var mark = Widget<Image>(rt, "ErrorMark", img =>
            {
                img.Shape = ImageShape.Ellipse;
                img.Color = Color.FromHex("#FF5D7A");
                img.Outline = new Outline(Color.White, 14);
                img.RaycastTarget = false;
            });
            mark.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(320, 320), new Vector2(0, 80));
            Text(mark.RectTransform, "Sign", "!", 220).RectTransform.Stretch();
            errorMark = mark.GameObject;
            errorMark.SetActive(false);

            var title = Text(rt, "Title", options.Title, 110);
            title.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(900, 150), new Vector2(0, -230), new Vector2(0.5f, 1));
            caption = Text(rt, "Caption", "", 80);
            caption.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(1000, 220), new Vector2(0, 260), new Vector2(0.5f, 0));

            var timer = Widget<Image>(rt, "Countdown", img => { img.Shape = ImageShape.Ellipse; img.Color = Shade; img.RaycastTarget = false; });
            timer.RectTransform.Place(new Vector2(1, 1), new Vector2(130, 130), new Vector2(-50, -50), new Vector2(1, 1));
            countdown = Text(timer.RectTransform, "Seconds", "", 64);
            countdown.RectTransform.Stretch();

            var skipBack = Widget<Image>(rt, "SkipButton", img => { img.Color = Shade; img.CornerRadius = 10000; });
            skipBack.RectTransform.Place(new Vector2(0, 1), new Vector2(300, 110), new Vector2(50, -60), new Vector2(0, 1));
            skipText = Text(skipBack.RectTransform, "Text", "", 56);
            skipText.RectTransform.Stretch();
            skip = skipBack.GameObject.AddComponent(new Button { TargetGraphic = skipBack, Interactable = false });
            skip.OnClick.AddListener(() => Finish(ShowResult.Skipped));
            // The video owns all input while it plays: nothing behind it takes a press or a key, and Escape
            // does what the skip button does, only once skipping is allowed.
            root.AddComponent(new ModalOverlay
            {
                onKeys = keys =>
                {
                    if (keys.WasPressed(Key.Escape) && CanSkip) Finish(ShowResult.Skipped);
                },
            });

            var track = Widget<Image>(rt, "ProgressTrack", img => { img.Color = Color.White.WithAlpha(0.28f); img.CornerRadius = 10000; img.RaycastTarget = false; });
            track.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(900, 22), new Vector2(0, 150), new Vector2(0.5f, 0));
            progress = Widget<Image>(track.RectTransform, "Fill", img =>
            {
                img.Color = Gold;
                img.CornerRadius = 10000;
                img.FillMethod = FillMethod.Horizontal;
                img.FillAmount = 0;
                img.RaycastTarget = false;
            });
            progress.RectTransform.Stretch();
            Update(0);
        }

        public void Update(float dt)
        {
            time += dt;
            if (endCardAt >= 0)
            {
                if (time - endCardAt >= options.EndCardSeconds)
                {
                    Objects.Destroy(root);
                    service.End(this, endResult);
                }
                return;
            }
            if (service.options.Mode == LocalVideoMode.Fails && time >= options.FailAfterSeconds)
            {
                picture.GameObject.SetActive(false);
                errorMark.SetActive(true);
                caption.Text = "This video could not be played.";
                EndCard(ShowResult.Failed);
                return;
            }
            if (time >= options.ClipSeconds)
            {
                caption.Text = "Reward earned!";
                progress.FillAmount = 1;
                countdown.Text = "0";
                EndCard(ShowResult.Finished);
                // The moment of the reward: the glow turns to a gold disc, and the last picture settles full size.
                glow.Color = Color.White;
                glow.Gradient = new Gradient(Color.FromHex("#FFE685"), Gold);
                glow.Outline = new Outline(Color.White, 14);
                picture.Transform.LocalScale = Vector3.One;
                caption.OutlineColor = Gold.WithAlpha(0.9f);
                return;
            }

            var left = (int)Math.Ceiling(options.ClipSeconds - time);
            countdown.Text = left.ToString(CultureInfo.InvariantCulture);
            progress.FillAmount = (float)(time / options.ClipSeconds);
            var canSkip = time >= options.SkipAfterSeconds;
            skip.Interactable = canSkip;
            skipText.Text = canSkip ? "SKIP  >" : "Skip in " + ((int)Math.Ceiling(options.SkipAfterSeconds - time)).ToString(CultureInfo.InvariantCulture);
            skipText.Color = Color.White.WithAlpha(canSkip ? 1f : 0.7f);
            Slide();
        }

        /// <summary>The slide of this moment: it pops in, bobs gently and fades out before the next one.</summary>
        private void Slide()
        {
            var slides = service.slides ?? [];
            if (slides.Count == 0)
            {
                picture.GameObject.SetActive(false);
                return;
            }
            var length = Math.Max(2.5, options.ClipSeconds / slides.Count);
            var index = (int)(time / length) % slides.Count;
            var t = time % length;
            picture.Sprite = slides[index].Picture;
            caption.Text = slides[index].Caption;
            var pop = Math.Min(1, t / 0.45);
            // Out-back: overshoots a little before settling.
            const double c1 = 1.70158, c3 = c1 + 1;
            var back = 1 + c3 * Math.Pow(pop - 1, 3) + c1 * Math.Pow(pop - 1, 2);
            var scale = (float)(0.55 + 0.45 * back) * (1 + 0.03f * MathF.Sin((float)t * 2.2f));
            picture.Transform.LocalScale = new Vector3(scale, scale, 1);
            picture.RectTransform.AnchoredPosition = new Vector2(0, 80 + 18 * MathF.Sin((float)t * 1.7f));
            var fade = (float)Math.Clamp(Math.Min(t / 0.25, (length - t) / 0.3), 0, 1);
            picture.Color = Color.White.WithAlpha(fade);
            caption.Color = Color.White.WithAlpha(fade);
        }

        private bool CanSkip => endCardAt < 0 && skip.Interactable && skip.GameObject.ActiveSelf;

        private void Finish(ShowResult result)
        {
            if (endCardAt >= 0) return;
            if (result == ShowResult.Skipped)
            {
                Objects.Destroy(root);
                service.End(this, result);
                return;
            }
            EndCard(result);
        }

        private void EndCard(ShowResult result)
        {
            endCardAt = time;
            endResult = result;
            skip.GameObject.SetActive(false);
            picture.Color = Color.White;
            caption.Color = Color.White;
        }

        private static T Widget<T>(Transform parent, string name, Action<T> setup) where T : Graphic, new()
        {
            var go = GameObject.CreateUI(name, parent);
            var widget = go.AddComponent<T>();
            setup(widget);
            return widget;
        }

        private static Label Text(RectTransform parent, string name, string text, float size) => Widget<Label>(parent, name, l =>
        {
            l.Text = text;
            l.FontSize = size;
            l.Color = Color.White;
            l.OutlineColor = new Color(0.1f, 0.08f, 0.3f, 0.6f);
            l.OutlineWidth = 5;
            l.AutoShrink = true;
            l.MinFontSize = size * 0.6f;
        });
    }
}
