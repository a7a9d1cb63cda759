using System.Numerics;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Input;
using CubeCity.Engine.Logging;
using CubeCity.Engine.Raylib.Platform;
using CubeCity.Engine.Resources;
using CubeCity.Engine.Scene;
using CubeCity.Engine.Storage;
using CubeCity.Engine.Timing;
using CubeCity.Engine.UI;
using CubeCity.Game.App;
using CubeCity.Game.Scenes;

namespace CubeCity.Bench;

/// <summary>
/// The menus as a player sees them, in one window on the real clock with the frame rate unlocked: the
/// groups screen and the levels screen of the first group, each idle and scrolled (the list moved every
/// frame, up and down through its whole length), beside an empty scene's frame (clear and swap). The
/// parts come in rounds, so drift of the machine's load meets all of them; every round loads the main
/// scene again and lets it settle (slide-in, card pictures, fades) before anything is timed.
/// </summary>
internal sealed class MenuRun(string contentDir, int width, int height, int rounds, int framesPerPart, string? shots = null)
{
    private const int EmptyScene = 9;
    /// <summary>Long enough for the cards' slide-in on the first visit (3.2 s) and any fade.</summary>
    private const double SettleSeconds = 3.5;
    private const double ScrollPeriodSeconds = 3;

    private static readonly string[] Parts = ["empty frame", "groups idle", "groups scrolled", "levels idle", "levels scrolled"];

    private readonly Dictionary<string, List<List<FrameTimes>>> times = Parts.ToDictionary(p => p, _ => new List<List<FrameTimes>>());
    private GameHost host = null!;
    private IEnumerator<Step> steps = null!;
    private Step? step;
    private List<FrameTimes>? recording;
    private ScrollRect? scrolling;
    private double scrollStart;
    private string? failure;
    private bool finished;

    /// <summary>What the run waits for before its next step: a time, a condition, or a number of recorded frames.</summary>
    private sealed record Step(double Until = 0, Func<bool>? Condition = null, int Frames = 0);

    public int Run()
    {
        var log = new Log();
        using var content = new ContentResourceStore(contentDir, log);
        using var h = new GameHost(new GameHostOptions { Clock = new RealClock(), Store = new MemoryStore(), Resources = content, Log = log, Seed = 1 });
        host = h;
        host.Store.SetInt(PrivacyPolicyManager.prefPolicyAccepted, 1);
        GameScenes.Start(host, new GameOptions());
        host.Scenes.Register(EmptyScene, "empty", _ => { });
        steps = Script().GetEnumerator();
        new RaylibWindow(host, new WindowOptions
        {
            Width = width,
            Height = height,
            ContentDir = contentDir,
            BeforeFrame = BeforeFrame,
            AfterFrame = AfterFrame,
            AfterDraw = AfterDraw,
            CloseWhen = _ => finished || failure != null,
        }).Run();
        if (failure != null)
        {
            Console.Error.WriteLine("menu run failed: " + failure);
            return 1;
        }
        Print();
        return 0;
    }

    private IEnumerable<Step> Script()
    {
        for (int round = 0; round < rounds; round++)
        {
            if (round > 0) host.Scenes.LoadScene(0);
            yield return Until(() => FindLabel("Village") != null, 30, "the groups screen");
            yield return Wait(SettleSeconds);
            yield return Record("groups idle");
            var groups = ActiveScroll("GroupsScroll");
            yield return Record("groups scrolled", groups);
            groups?.StopMovement();
            if (groups != null) groups.VerticalNormalizedPosition = 1;
            yield return Wait(0.3);
            Click(FindLabel("Village")!);
            yield return Until(() => ActiveScroll("LevelsScroll") != null, 10, "the levels screen");
            yield return Wait(SettleSeconds);
            yield return Record("levels idle");
            yield return Record("levels scrolled", ActiveScroll("LevelsScroll"));
            host.Scenes.LoadScene(EmptyScene);
            yield return Wait(0.5);
            yield return Record("empty frame");
        }
    }

    private Step Wait(double seconds) => new(Until: host.Time.Now + seconds);

    private Step Until(Func<bool> condition, double timeout, string what)
    {
        double end = host.Time.Now + timeout;
        return new Step(Condition: () =>
        {
            if (condition()) return true;
            if (host.Time.Now > end) failure = what + " did not appear within " + timeout + " s";
            return false;
        });
    }

    private Step Record(string part, ScrollRect? scroll = null)
    {
        recording = [];
        times[part].Add(recording);
        scrolling = scroll;
        scrollStart = host.Time.Now;
        return new Step(Frames: framesPerPart);
    }

    /// <summary>Moves to the next step once the current one is done; false at the end of the script.</summary>
    private bool Advance()
    {
        if (!steps.MoveNext())
        {
            step = null;
            finished = true;
            return false;
        }
        step = steps.Current;
        return true;
    }

    private bool StepDone() => step switch
    {
        null => true,
        { Frames: > 0 } s => recording!.Count >= s.Frames,
        { Condition: { } c } => c(),
        var s => host.Time.Now >= s.Until,
    };

    private void BeforeFrame(GameHost h)
    {
        h.Time.TargetFrameRate = -1;
        while (failure == null && StepDone())
        {
            if (step is { Frames: > 0 })
            {
                recording = null;
                scrolling = null;
            }
            if (!Advance()) return;
        }
        if (scrolling != null)
        {
            // A triangle wave from the top to the bottom and back, so every frame moves the list.
            double phase = (h.Time.Now - scrollStart) / ScrollPeriodSeconds % 1.0;
            scrolling.VerticalNormalizedPosition = 1f - (float)(phase < 0.5 ? phase * 2 : 2 - phase * 2);
        }
    }

    private void AfterFrame(FrameTimes t) => recording?.Add(t);

    /// <summary>Saves the middle frame of each part of the first round (a scrolled list caught moving).</summary>
    private void AfterDraw(GameHost h)
    {
        if (shots == null || recording == null || recording.Count != framesPerPart / 2) return;
        var part = times.First(p => p.Value.Contains(recording)).Key;
        if (times[part].Count != 1) return;
        Directory.CreateDirectory(shots);
        CubeCity.Engine.Raylib.Drawing.Screenshot.Save(Path.Combine(shots, part.Replace(' ', '-') + ".png"));
    }

    private static ScrollRect? ActiveScroll(string name) =>
        Objects.FindObjectsOfType<ScrollRect>().FirstOrDefault(s => s.GameObject.Name == name && s.GameObject.ActiveInHierarchy && CanvasGroup.EffectiveAlpha(s.GameObject) > 0.99f);

    private static RectTransform? FindLabel(string text) =>
        Objects.FindObjectsOfType<Label>().FirstOrDefault(l => l.Text.Trim() == text && l.GameObject.ActiveInHierarchy && CanvasGroup.IsInteractable(l.GameObject))?.RectTransform;

    private void Click(RectTransform target)
    {
        var at = Canvas.ScreenCenterOf(target);
        host.Input.Post(new PointerEvent(0, PointerEventKind.Down, at));
        host.Input.Post(new PointerEvent(0, PointerEventKind.Up, at));
    }

    private void Print()
    {
        Console.WriteLine($"{rounds} rounds of {framesPerPart} frames a part, {width} x {height}; ms a frame (means), ratio to the empty frame");
        Console.WriteLine("part            |  mean | median |   p95 | logic | prepare | cameras | interface | present | ratio of means | of medians | by round (means)");
        double empty = Mean(times["empty frame"].SelectMany(r => r));
        double emptyMedian = Median(times["empty frame"].SelectMany(r => r));
        foreach (var part in Parts)
        {
            var all = times[part].SelectMany(r => r).ToList();
            if (all.Count == 0) continue;
            var totals = all.Select(f => f.Total).Order().ToList();
            // Each round against the empty frame of the same round.
            var byRound = times[part].Select((r, i) => Mean(r) / Mean(times["empty frame"][i])).ToList();
            Console.WriteLine($"{part,-15} | {totals.Average(),5:F2} | {totals[totals.Count / 2],6:F2} | {totals[(int)(totals.Count * 0.95)],5:F2} | {all.Average(f => f.Logic),5:F2} | {all.Average(f => f.Prepare),7:F2} | {all.Average(f => f.Cameras),7:F2} | {all.Average(f => f.Interface),9:F2} | {all.Average(f => f.Present),7:F2} | {totals.Average() / empty,14:F2} | {totals[totals.Count / 2] / emptyMedian,10:F2} | {byRound.Min():F2}–{byRound.Max():F2}");
        }
    }

    private static double Median(IEnumerable<FrameTimes> frames)
    {
        var sorted = frames.Select(f => f.Total).Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }

    private static double Mean(IEnumerable<FrameTimes> frames) => frames.Select(f => f.Total).DefaultIfEmpty(0).Average();
}
