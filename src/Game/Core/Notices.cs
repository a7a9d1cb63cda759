namespace CubeCity.Game.Core;

/// <summary>What a notice tells: something that went well (a green check) or something to know about (an orange "!").</summary>
public enum NoticeKind
{
    Warning,
    Success,
}

/// <summary>
/// A short message for the player: shown for a few seconds, or until dismissed. It may carry one action the
/// player can take from it (<paramref name="actionText"/> on its button, such as opening the folder a picture
/// went into); a notice with an action stays a little longer.
/// </summary>
public sealed record Notice(string text, bool dismissable = false, NoticeKind kind = NoticeKind.Warning, string? actionText = null, Action? action = null);

/// <summary>
/// Where any part of the game posts a message for the player. The notice view of the scene on show
/// (<c>NoticeView</c> of the app layer) takes them in order; notices posted while no view listens wait
/// for the next one. Keeping the queue here lets the building, the store checks or any later feature
/// post without knowing how notices look. Main thread only.
/// </summary>
public static class Notices
{
    private static readonly Queue<Notice> waiting = new();
    private static readonly HashSet<string> postedOnce = new(StringComparer.Ordinal);

    /// <summary>Raised for every notice posted while a view listens.</summary>
    public static event Action<Notice>? Posted;

    /// <summary>The notice posted last (for the log-like checks of tests and tools).</summary>
    public static Notice? Last { get; private set; }

    public static void Post(Notice notice)
    {
        Last = notice;
        if (Posted is { } listeners) listeners(notice);
        else waiting.Enqueue(notice);
    }

    /// <summary>Posts a notice only the first time its <paramref name="key"/> is used in this process.</summary>
    public static void PostOnce(string key, Notice notice)
    {
        if (postedOnce.Add(key)) Post(notice);
    }

    /// <summary>True once a notice was posted under <paramref name="key"/> through <see cref="PostOnce"/>.</summary>
    public static bool WasPosted(string key) => postedOnce.Contains(key);

    /// <summary>The notices that waited for a view, oldest first; they are handed out once.</summary>
    public static List<Notice> TakeWaiting()
    {
        var list = waiting.ToList();
        waiting.Clear();
        return list;
    }

    internal static void ResetForTests()
    {
        waiting.Clear();
        postedOnce.Clear();
        Posted = null;
        Last = null;
    }
}
