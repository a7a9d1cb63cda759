/*
 * Prints a saved groups file as text: a caption, entry count and entries for each list, then the
 * decoded JSON itself. Run returns the exit code, and writes nothing to the output until both
 * decoding and parsing have succeeded.
 */
using System.Text.Json;
using CubeCity.Game.Core;
using CubeCity.Game.Tools;

namespace CubeCity.ContentGen;

/// <summary>Reads a groups file saved by the sorting tool and prints its lists, one line a list.</summary>
public static class GroupsFileReport
{
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        string json;
        string[] items;
        try
        {
            json = GroupsFile.Decode(File.ReadAllBytes(path));
            items = JsonHelper.FromJson<string>(json) ?? throw new InvalidDataException("the text has no \"Items\"");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException)
        {
            errors.WriteLine("cannot read the groups file " + path + ": " + e.Message);
            return 1;
        }
        var names = LevelsGroupsSortingData.listNames;
        for (var i = 0; i < items.Length; i++)
        {
            // A null item counts as an empty list and empty entries are dropped, so "a,,b," gives
            // 2.
            var levels = (items[i] ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries);
            // Lists past the end of the names are captioned by index.
            var caption = i < names.Length ? names[i] : "list " + i;
            output.WriteLine($"{caption,-10} {levels.Length,5}  {string.Join(",", levels)}");
        }
        output.WriteLine();
        output.WriteLine(json);
        return 0;
    }
}
