/*
 * Turns the command line into one options object, or fails with an ArgumentException that Program
 * prints before ending with exit code 2. Parse first has SplitEquals rewrite "--option=value" as
 * two words, then walks the words once with an index that the local readers Next and NextInt also
 * move. Checks on a single value happen as it is read; --scene's range and the rules between
 * options wait until the walk is over, so the order of options does not matter to them. The
 * setters are private, so callers only read the result.
 */
using System.Globalization;

namespace CubeCity;

/// <summary>The options of the executable. Unknown options are an error with the usage text.</summary>
public sealed class CommandLine
{
    /// <summary>
    /// In the nullable options null means "not given", which leaves the default to the caller:
    /// without --data-dir, Program takes its paths from the environment.
    /// </summary>
    public string? DataDir { get; private set; }
    public int? Scene { get; private set; }
    public string? Level { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>
    /// Holds 20 even when autoplay is off, so it means something only together with Autoplay.
    /// </summary>
    public float AutoplayRate { get; private set; } = 20f;
    public int? Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    public (int Width, int Height)? Windowed { get; private set; }
    public int? Seed { get; private set; }
    public string? ProjectDir { get; private set; }
    public List<string> Imports { get; } = [];
    public string? Edit { get; private set; }
    public bool Headless { get; private set; }
    public bool Verbose { get; private set; }
    public bool Help { get; private set; }
    public Game.Core.Texts.Language? Language { get; private set; }
    public bool Version { get; private set; }

    /// <summary>
    /// The limits and defaults in this text are typed by hand, so a change to the scene range, the
    /// autoplay rates or the window size has to be repeated here.
    /// </summary>
    public const string Usage = """
        Cube City — build voxel models cube by cube.

        Usage: CubeCity [options]

          --data-dir DIR      keep the save store, log and every other file under DIR
          --scene N           start in scene N (0 main, 1 shop, 2 city map, 3 settings, 4 sorting tool,
                              5 level photos for developers, 6 the cube editor on a new model)
          --level NAME        open the building view of a level at once (e.g. result12)
          --autoplay [RATE]   tap for the player once the privacy panel is accepted, RATE taps a second
                              (0.1 to 240, default 20)
          --frames N          exit after N frames (1 or more)
          --screenshot PATH   save a PNG of the last frame (with --frames) and exit; the folder must exist
          --script FILE       run an automation script (click, wait, key, screenshot)
          --windowed WxH      window size in pixels (default 540x960; at most the screen's size)
          --seed N            seed the random source and make every frame last 1/60 s of game time,
                              so two runs with the same inputs draw the same frames
          --import FILE       import a .vox model into the group "My models" (may be given more than once)
          --edit FILE.vox     open the cube editor on a model file (a new model if the file does not exist)
          --project-dir DIR   the sorting tool saves its groups files under DIR/Assets/_main
                              (default: the settings' "sortingProjectDir", else the data folder's sorting/)
          --headless          run without a window (needs --frames)
          --language CODE     show the game in a language for this run: en, de, fr, es, pt-BR, it, pl, tr, ru
                              (default: the one picked in the settings, else the desktop's)
          --verbose           also log the numbers kept for development (taps, camera, canvas)
          --version           print the game's version and exit
          --help              show this text

        An option's value may also follow an equals sign: --data-dir=DIR, --autoplay=20.
        """;

    /// <summary>
    /// Both bounds are allowed values. The error message in Parse and the usage text spell them out
    /// as numbers rather than reading these constants.
    /// </summary>
    public const float MinAutoplayRate = 0.1f;
    public const float MaxAutoplayRate = 240f;

    /// <summary>The options that stand alone: "--headless=yes" is a mistake, not a value.</summary>
    private static readonly HashSet<string> Switches = ["--headless", "--verbose", "--help", "-h", "--version"];

    /// <summary>
    /// Reads the options; a mistake is an <see cref="ArgumentException"/> whose message names the option and the value.
    /// "--option=value" reads as "--option value".
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> given)
    {
        // Splitting covers the whole list before any option is read, so "--help --headless=yes" is
        // an error and does not show the usage.
        var args = SplitEquals(given);
        var c = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Moves the loop's own index, so the loop goes on after the value. The word is taken
            // as it stands, leading dash or not, which is what lets "--seed -5" give -5.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException(a + " needs a value");
            int NextInt()
            {
                var v = Next();
                // Only digits with an optional sign pass: "1,000" and "2.5" are refused, and so is
                // a number too large for an int, such as 3000000000, with the same message.
                return int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : throw new ArgumentException(a + " needs a whole number, not \"" + v + "\"");
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = Next(); break;
                case "--scene": c.Scene = NextInt(); break;
                case "--level": c.Level = Next(); break;
                case "--autoplay":
                    c.Autoplay = true;
                    // The rate is optional: whatever follows that is not an option is the rate, and must be one.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        var v = args[++i];
                        // The range is tested as "not inside" because "NaN" parses as a float and
                        // every comparison with it is false; testing for below or above the bounds
                        // would let it through. A rate of "-5" has a single dash, so it is taken
                        // as the rate and refused here.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var rate) || !(rate >= MinAutoplayRate && rate <= MaxAutoplayRate))
                            throw new ArgumentException("--autoplay RATE is taps a second from 0.1 to 240, not \"" + v + "\"");
                        c.AutoplayRate = rate;
                    }
                    break;
                case "--frames":
                    c.Frames = NextInt();
                    if (c.Frames < 1) throw new ArgumentException("--frames needs 1 or more frames, not " + c.Frames.Value.ToString(CultureInfo.InvariantCulture));
                    break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--script": c.Script = Next(); break;
                case "--windowed":
                    var size = Next();
                    var parts = size.Split('x', 'X');
                    // Digits only, so "+540x960" is refused. "540x" splits into "540" and an empty
                    // part that does not parse, and "1x2x3" has three parts.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 100 || h < 100)
                        throw new ArgumentException("--windowed needs WIDTHxHEIGHT of 100 pixels or more each, e.g. 540x960, not \"" + size + "\"");
                    c.Windowed = (w, h);
                    break;
                case "--seed": c.Seed = NextInt(); break;
                case "--project-dir": c.ProjectDir = Next(); break;
                // Repeats add up in the order given, whereas a repeated --seed keeps only the last
                // value.
                case "--import": c.Imports.Add(Next()); break;
                case "--edit":
                    c.Edit = Next();
                    // Only the extension is checked, since a file that does not exist yet means a
                    // new model.
                    if (!c.Edit.EndsWith(".vox", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException("--edit needs a .vox file, not " + c.Edit);
                    break;
                case "--headless": c.Headless = true; break;
                case "--verbose": c.Verbose = true; break;
                case "--language":
                    var code = Next();
                    c.Language = Game.Core.Texts.Language.Find(code) ?? throw new ArgumentException("--language needs one of "
                        + string.Join(", ", Game.Core.Texts.Language.All.Select(l => l.Code)) + ", not \"" + code + "\"");
                    break;
                case "--help" or "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                // A stray word that no option took as its value ends up here too.
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        // Asked for the usage or the version, nothing else is checked: nothing starts.
        if (c.Help || c.Version) return c;
        // Null matches neither side of the pattern, so a missing --scene passes.
        if (c.Scene is < 0 or > 6) throw new ArgumentException("--scene must be 0 to 6");
        // Program's headless loop reads Frames without a null check and relies on this rule.
        if (c.Headless && c.Frames == null) throw new ArgumentException("--headless needs --frames");
        if (c.Screenshot != null)
        {
            if (c.Headless) throw new ArgumentException("--screenshot needs a window: it cannot be used with --headless");
            // Made absolute first, so a bare "shot.png" is checked against the current folder
            // instead of an empty name. The folder is null when the path is a root, and the check
            // is then skipped.
            var folder = Path.GetDirectoryName(Path.GetFullPath(c.Screenshot));
            if (folder != null && !Directory.Exists(folder)) throw new ArgumentException("--screenshot: the folder " + folder + " does not exist");
        }
        return c;
    }

    /// <summary>"--option=value" as the two words "--option" "value"; the value may be empty or hold further '='.</summary>
    private static List<string> SplitEquals(IReadOnlyList<string> args)
    {
        var words = new List<string>(args.Count);
        foreach (var a in args)
        {
            var at = a.IndexOf('=', StringComparison.Ordinal);
            // An index below 3 means there is no "=" or no name before it: "--=x" has it at 2 and
            // stays whole, to be refused later as unknown.
            if (!a.StartsWith("--", StringComparison.Ordinal) || at < 3)
            {
                words.Add(a);
                continue;
            }
            var name = a[..at];
            // Has to be caught before the split, or Parse would set the switch and then complain
            // about "yes" as an unknown option.
            if (Switches.Contains(name)) throw new ArgumentException(name + " takes no value, not \"" + a[(at + 1)..] + "\"");
            words.Add(name);
            // Only the first "=" divides: "--data-dir=a=b" has it at 10 and gives "--data-dir" and
            // "a=b".
            words.Add(a[(at + 1)..]);
        }
        return words;
    }
}
