/*
 * Climbs from the build output to the folder holding the solution, then decodes the PNGs of two
 * folders into memory, so file reading stays out of the timings. Three rounds pass each picture
 * through both writers and decode the results to compare them with the source pixels. A missing
 * root or a changed pixel ends the run with exit code 1.
 */
using System.Diagnostics;
using CubeCity.ContentGen.Render;
using CubeCity.Engine.Rendering;
using StbImageWriteSharp;

// Our PNG writer against stb_image_write on the pictures the content generator commits (group icons and
// contact sheets): bytes written and time taken, side by side in one run. Both must give the same pixels.
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "CubeCity.sln"))) root = root.Parent;
if (root == null)
{
    Console.Error.WriteLine("run inside the repository");
    return 1;
}

var files = Directory.GetFiles(Path.Combine(root.FullName, "content", "icons"), "*.png")
    .Concat(Directory.GetFiles(Path.Combine(root.FullName, "docs", "content"), "*.png"))
    .Order(StringComparer.Ordinal)
    .ToList();
var images = files.Select(f => PngDecoder.Decode(File.ReadAllBytes(f))).ToList();
long ours = 0, stb = 0;
double oursMs = 0, stbMs = 0;
for (int round = 0; round < 3; round++)
{
    // Totals restart each round, so the printed figures come from the third alone, after both
    // writers have already run twice.
    ours = stb = 0;
    oursMs = stbMs = 0;
    foreach (var image in images)
    {
        var clock = Stopwatch.StartNew();
        var a = PngEncoder.Encode(image.Width, image.Height, image.Pixels);
        oursMs += clock.Elapsed.TotalMilliseconds;
        // Stream creation and growth count towards this time; the ToArray copy does not.
        clock.Restart();
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
        stbMs += clock.Elapsed.TotalMilliseconds;
        var b = stream.ToArray();
        if (!PngDecoder.Decode(a).Pixels.AsSpan().SequenceEqual(image.Pixels) || !PngDecoder.Decode(b).Pixels.AsSpan().SequenceEqual(image.Pixels))
        {
            Console.Error.WriteLine("a writer changed the pixels");
            return 1;
        }
        ours += a.Length;
        stb += b.Length;
    }
}
// Ratios above 1 favour our writer; KiB are rounded down, so 2047 bytes print as 1.
Console.WriteLine($"{images.Count} pictures: ours {ours / 1024} KiB in {oursMs:F0} ms, stb_image_write {stb / 1024} KiB in {stbMs:F0} ms; size stb/ours {(double)stb / ours:F2}, time stb/ours {stbMs / oursMs:F2}");
return 0;
