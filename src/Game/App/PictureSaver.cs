using System.Collections;
using System.Globalization;
using CubeCity.Engine.Hosting;
using CubeCity.Engine.Rendering;
using CubeCity.Engine.Routines;
using CubeCity.Engine.Scene;
using CubeCity.Game.Core;
using CubeCity.Game.Core.Texts;

namespace CubeCity.Game.App;

/// <summary>
/// Saves a picture of what the player built: the view of some cameras without the interface, drawn once more
/// into a picture of its own over a clean sky, written as a PNG into the pictures folder. The player is told
/// where it went, or why it could not be written.
/// </summary>
public static class PictureSaver
{
    /// <summary>The folder pictures go into (the user's pictures folder; set at start).</summary>
    public static string directory = "";

    /// <summary>The longer side of a picture in pixels.</summary>
    public const int longSide = 1600;

    /// <summary>The last picture written, for the notice and for tests.</summary>
    public static string? lastSaved;

    /// <summary>A file name that is new in the folder: cubecity-WHAT-date-time.png, numbered when taken twice in a second.</summary>
    public static string NewPath(string what, DateTime localTime)
    {
        var stem = "cubecity-" + what + "-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(directory, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(directory, stem + "-" + n + ".png");
        return path;
    }

    /// <summary>
    /// A routine: draws the given cameras' view (in depth order, the first over the sky) into a picture of their
    /// aspect at the end of this frame, <paramref name="zoom"/> times closer, then writes it. The cameras themselves
    /// are not changed.
    /// </summary>
    public static IEnumerator Take(IReadOnlyList<Camera> cameras, string what, float zoom = 1f)
    {
        var host = GameHost.Current;
        if (cameras.Count == 0) yield break;
        var aspect = cameras[0].Aspect;
        var (w, h) = aspect >= 1 ? (longSide, (int)MathF.Round(longSide / aspect)) : ((int)MathF.Round(longSide * aspect), longSide);
        var target = new RenderTexture(Math.Max(1, w), Math.Max(1, h)) { Name = "picture " + what };
        var copies = new List<GameObject>();
        var first = true;
        foreach (var source in cameras.OrderBy(c => c.Depth))
        {
            var go = new GameObject("PictureCamera");
            go.Transform.Position = source.Transform.Position;
            go.Transform.Rotation = source.Transform.Rotation;
            go.AddComponent(new Camera
            {
                Orthographic = source.Orthographic,
                OrthographicSize = source.OrthographicSize / Math.Max(0.1f, zoom),
                NearClip = source.NearClip,
                FarClip = source.FarClip,
                CullingMask = source.CullingMask,
                Clear = first ? ClearMode.Sky : ClearMode.DepthOnly,
                BackgroundColor = source.BackgroundColor,
                Depth = source.Depth - 1000,
                TargetTexture = target,
            });
            copies.Add(go);
            first = false;
        }
        yield return WaitForEndOfFrame.Instance;
        yield return null;
        yield return WaitForEndOfFrame.Instance;
        foreach (var go in copies) Objects.Destroy(go);
        Texture2D picture;
        try
        {
            picture = target.ReadPixels();
        }
        finally
        {
            target.Release();
        }
        Write(picture, what, host.Clock.LocalNow.DateTime);
    }

    /// <summary>Writes the picture as a PNG file and tells the player where it went.</summary>
    public static void Write(Texture2D picture, string what, DateTime localTime)
    {
        var log = GameHost.Current.Log;
        try
        {
            Directory.CreateDirectory(directory);
            var path = NewPath(what, localTime);
            File.WriteAllBytes(path, PngEncoder.Encode(picture.Width, picture.Height, picture.Pixels));
            lastSaved = path;
            log.Info("saved a picture: " + path);
            var folder = Path.GetDirectoryName(path) ?? directory;
            Notices.Post(new Notice(Tr.Format("notice.picture_saved", ("file", Path.GetFileName(path)), ("folder", ShortFolder(folder))), kind: NoticeKind.Success,
                actionText: Tr.Get("notice.open_folder"), action: () => OpenFolder(folder)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Warning("cannot save a picture into " + directory + ": " + e.Message);
            Notices.Post(new Notice(Tr.Format("notice.picture_failed", ("folder", ShortFolder(directory)))));
        }
    }

    /// <summary>The folder as a player reads it: the home folder as "~", and a long path by its last two folders.</summary>
    public static string ShortFolder(string folder, string? home = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var full = Path.TrimEndingDirectorySeparator(folder);
        if (home.Length > 0)
        {
            home = Path.TrimEndingDirectorySeparator(home);
            if (full == home) return "~";
            if (full.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal)) full = "~" + full[home.Length..];
        }
        const int longest = 36;
        if (full.Length <= longest) return full;
        var parts = full.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        return parts.Length <= 2 ? full : "…" + Path.DirectorySeparatorChar + string.Join(Path.DirectorySeparatorChar, parts[^2..]);
    }

    /// <summary>Opens the folder in the desktop's file manager through the browser service (never a shell).</summary>
    private static void OpenFolder(string folder)
    {
        var browser = GameHost.Current.Services.Find<Engine.Platform.IBrowser>();
        if (browser == null || !browser.OpenFolder(folder)) GameHost.Current.Log.Warning("cannot open the pictures folder " + folder);
    }
}
