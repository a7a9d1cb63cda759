/*
 * Saves a groups file, has GroupsFileReport print it, and checks the exit code and the line for
 * each list. Plain JSON without the header that Save writes must then give exit code 1 and an
 * error.
 */
using CubeCity.Game.Tools;

namespace CubeCity.ContentGen.Tests;

public sealed class GroupsFileReportTests
{
    [Fact]
    public void A_saved_file_shows_each_list_and_a_foreign_file_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "cubecity-groups-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test does not create dir itself, so Save has to; writing plain.json below relies
            // on that.
            var path = GroupsFile.Save(dir, GroupsFile.FileName(7), "{\"Items\":[\"result1,result2\",\"\",\"result3\"]}");
            var output = new StringWriter();
            Assert.Equal(0, GroupsFileReport.Run(path, output, TextWriter.Null));
            var lines = output.ToString().Split('\n');
            // The place in Items picks the group name, and the number counts the comma-separated
            // names, so an empty string gives 0.
            Assert.Matches(@"^Village\s+2\s+result1,result2", lines[0]);
            Assert.Matches(@"^Town\s+0", lines[1]);
            Assert.Matches(@"^City\s+1\s+result3", lines[2]);

            var foreign = Path.Combine(dir, "plain.json");
            File.WriteAllText(foreign, "{\"Items\":[]}");
            var errors = new StringWriter();
            Assert.Equal(1, GroupsFileReport.Run(foreign, TextWriter.Null, errors));
            Assert.Contains("header record", errors.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
