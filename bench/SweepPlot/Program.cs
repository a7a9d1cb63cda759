using System.Globalization;
using ScottPlot;

// Draws the scale sweep's figures (the CSV lines RenderBench --csv, BuildBench --view --csv and BuildBench --open
// --csv append) as one picture: frame time of ours beside bare while the model turns, the time to open a level with its
// progress restored, and the heap per landed cube, each against the cube count.
// Usage: SweepPlot CSV PNG
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: SweepPlot CSV PNG");
    return 2;
}
var rows = File.ReadAllLines(args[0]).Select(l => l.Split(',')).Where(f => f.Length >= 5).ToList();
double D(string s) => double.Parse(s, CultureInfo.InvariantCulture);
var render = rows.Where(r => r[0] == "render").Select(r => (Cubes: D(r[1]), Bare: D(r[2]), Ours: D(r[3]))).OrderBy(r => r.Cubes).ToArray();
// An open line may carry a sixth figure: the longest frame after the first (which also builds the main scene).
var open = rows.Where(r => r[0] == "open").Select(r => (Cubes: D(r[1]), Ready: D(r[2]), Longest: D(r[3]), Bytes: D(r[4]), Later: r.Length > 5 ? D(r[5]) : double.NaN)).OrderBy(r => r.Cubes).ToArray();

// View lines (BuildBench --view --csv): the building view as the game draws it, interface and present included,
// with its camera drawn in place and, as before, into its picture. They take the frame plot's place when present.
var view = rows.Where(r => r[0] == "view").Select(r => (Cubes: D(r[1]), Bare: D(r[2]), Ours: D(r[3]), Before: D(r[4]))).OrderBy(r => r.Cubes).ToArray();

var frame = new Plot();
frame.XLabel("cubes");
frame.YLabel("ms a frame");
if (view.Length > 0)
{
    frame.Title("Building view as drawn, model turning");
    frame.Add.Scatter(view.Select(r => r.Cubes).ToArray(), view.Select(r => r.Bare).ToArray()).LegendText = "bare raylib loop";
    frame.Add.Scatter(view.Select(r => r.Cubes).ToArray(), view.Select(r => r.Ours).ToArray()).LegendText = "game, camera drawn in place";
    frame.Add.Scatter(view.Select(r => r.Cubes).ToArray(), view.Select(r => r.Before).ToArray()).LegendText = "game, camera drawn into its picture";
}
else
{
    frame.Title("Frame, model turning");
    frame.Add.Scatter(render.Select(r => r.Cubes).ToArray(), render.Select(r => r.Bare).ToArray()).LegendText = "bare raylib loop";
    frame.Add.Scatter(render.Select(r => r.Cubes).ToArray(), render.Select(r => r.Ours).ToArray()).LegendText = "ours";
}
frame.ShowLegend(Alignment.UpperLeft);

var opening = new Plot();
opening.Title("Opening a level, progress restored");
opening.XLabel("cubes");
opening.YLabel("ms");
opening.Add.Scatter(open.Select(r => r.Cubes).ToArray(), open.Select(r => r.Ready).ToArray()).LegendText = "until every cube is merged";
opening.Add.Scatter(open.Select(r => r.Cubes).ToArray(), open.Select(r => r.Longest).ToArray()).LegendText = "longest frame";
if (open.Any(r => !double.IsNaN(r.Later)))
    opening.Add.Scatter(open.Select(r => r.Cubes).ToArray(), open.Select(r => r.Later).ToArray()).LegendText = "longest frame after the first";
opening.Add.HorizontalLine(1000).LegendText = "target, ready";
opening.Add.HorizontalLine(100, pattern: LinePattern.Dashed).LegendText = "target, a frame";
opening.ShowLegend(Alignment.UpperLeft);

var memory = new Plot();
memory.Title("Heap per landed cube");
memory.XLabel("cubes");
memory.YLabel("bytes");
memory.Add.Scatter(open.Select(r => r.Cubes).ToArray(), open.Select(r => r.Bytes).ToArray()).LegendText = "game (BuildBench --open)";
memory.Add.HorizontalLine(1024).LegendText = "target";
// The smallest model's figure is the scene's fixed cost spread over 400 cubes: off the scale, left out of view.
memory.Axes.SetLimitsY(0, 5000);
memory.ShowLegend(Alignment.UpperRight);

const int W = 600, H = 450;
using var surface = SkiaSharp.SKSurface.Create(new SkiaSharp.SKImageInfo(W * 3, H));
var canvas = surface.Canvas;
canvas.Clear(SkiaSharp.SKColors.White);
Plot[] plots = [frame, opening, memory];
for (int i = 0; i < plots.Length; i++)
{
    using var image = SkiaSharp.SKImage.FromEncodedData(plots[i].GetImageBytes(W, H, ImageFormat.Png));
    canvas.DrawImage(image, i * W, 0);
}
using var png = surface.Snapshot().Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
File.WriteAllBytes(args[1], png.ToArray());
Console.WriteLine($"wrote {args[1]}");
return 0;
