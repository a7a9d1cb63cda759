using System.Globalization;

namespace CubeCity;

/// <summary>The options of the executable. Unknown options are an error with the usage text.</summary>
public sealed class CommandLine
{
    public string? DataDir { get; private set; }
    public int? Scene { get; private set; }
    public string? Level { get; private set; }
    public bool Autoplay { get; private set; }
    public float AutoplayRate { get; private set; } = 20f;
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    public (int Width, int Height)? Windowed { get; private set; }
    public int? Seed { get; private set; }
    public string? ProjectDir { get; private set; }
    public List<string> Imports { get; } = [];
    public bool Headless { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }

    public const string Usage = """
        Cube City — build voxel models cube by cube.

        Usage: CubeCity [options]

          --data-dir DIR      keep the save store, log and every other file under DIR
          --scene N           start in scene N (0 main, 1 shop, 2 city map, 3 settings, 4 sorting tool,
                              5 level photos for developers)
          --level NAME        open the building view of a level at once (e.g. result12)
          --autoplay [RATE]   tap for the player, RATE taps a second (default 20)
          --frames N          exit after N frames
          --screenshot PATH   save a PNG of the last frame (with --frames) and exit
          --script FILE       run an automation script (click, wait, key, screenshot)
          --windowed WxH      window size in pixels (default 540x960)
          --seed N            seed the random source, for reproducible runs
          --import FILE       import a .vox model into the group "My models" (may be given more than once)
          --project-dir DIR   the sorting tool saves its groups files under DIR/Assets/_main
                              (default: the settings' "sortingProjectDir", else the data folder's sorting/)
          --headless          run without a window (needs --frames)
          --verbose           also log the numbers kept for development (taps, camera, canvas)
          --help              show this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            int NextInt() => int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException(a + " needs a whole number");
            switch (a)
            {
                case "--data-dir": c.DataDir = Next(); break;
                case "--scene": c.Scene = NextInt(); break;
                case "--level": c.Level = Next(); break;
                case "--autoplay":
                    c.Autoplay = true;
                    if (i + 1 < args.Count && float.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var rate))
                    {
                        c.AutoplayRate = Math.Clamp(rate, 0.1f, 240f);
                        i++;
                    }
                    break;
                case "--frames": c.Frames = Math.Max(1, NextInt()); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--script": c.Script = Next(); break;
                case "--windowed":
                    var parts = Next().Split('x', 'X');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 100 || h < 100)
                        throw new ArgumentException("--windowed needs WIDTHxHEIGHT, e.g. 540x960");
                    c.Windowed = (w, h);
                    break;
                case "--seed": c.Seed = NextInt(); break;
                case "--project-dir": c.ProjectDir = Next(); break;
                case "--import": c.Imports.Add(Next()); break;
                case "--headless": c.Headless = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--help" or "-h": c.Help = true; break;
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        if (c.Scene is < 0 or > 5) throw new ArgumentException("--scene must be 0 to 5");
        if (c.Headless && c.Frames == null) throw new ArgumentException("--headless needs --frames");
        return c;
    }
}
