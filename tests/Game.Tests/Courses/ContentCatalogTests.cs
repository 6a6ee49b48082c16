/*
 * Feeds faulty catalogs to ContentCatalog and checks that each is refused with a message naming
 * the faulty field. The Catalog helper builds a minimal catalog of one file and one group, and
 * each test spoils one part of it through the arguments. Most tests parse the text directly; the
 * one about encoding writes bytes to a temporary folder and goes through Load.
 */
using TwinOars.Engine.Content;

namespace TwinOars.Game.Tests.Courses;

public class ContentCatalogTests
{
    /// <summary>
    /// Has the accepted form, 64 lowercase hex digits. Parsing opens no listed file, so it need not
    /// be the hash of anything.
    /// </summary>
    private const string Sha = "e2623b12bb74c45e20f339ec5b19a49457382e2e4d623ae72f41803d0771b124";

    /// <summary>
    /// Arguments are pasted into the JSON unescaped. That lets size become a string by bringing its
    /// own quotes, and lets a file name carry a JSON escape that the parser decodes: the C# literal
    /// "\\n" arrives as \n and is read as a newline.
    /// </summary>
    private static string Catalog(string file = "levels/L.json", string size = "10", string sha = Sha, string asset = "levels/L.json") =>
        "{\"schemaVersion\":1,\"files\":{\"" + file + "\":{\"size\":" + size + ",\"sha256\":\"" + sha + "\"}},"
        + "\"groups\":{\"Level_0\":{\"type\":\"level\",\"asset\":\"" + asset + "\"}}}";

    [Theory]
    [InlineData("../secret.json", "is not a plain relative path")]
    [InlineData("/etc/passwd", "is not a plain relative path")]
    [InlineData("levels/.hidden", "is not a plain relative path")]
    [InlineData("C:\\\\x.json", "is not a plain relative path")]
    [InlineData("levels/L.json\\n", "is not a plain relative path")] // a pattern's end anchor also matches before a final newline
    public void File_paths_that_could_leave_the_content_folder_are_refused(string path, string why)
    {
        // The same path is used for the file and the group's asset, so the refusal cannot come
        // from the group naming an unlisted file.
        var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(Catalog(file: path, asset: path)));
        Assert.Contains(why, e.Message);
    }

    /// <summary>
    /// Each row spoils one field and keeps the other valid. The last row is the usual hash in
    /// capitals, so only the letter case is wrong.
    /// </summary>
    [Theory]
    [InlineData("\"10\"", Sha, "files.levels/L.json.size must be a whole number of bytes")]
    [InlineData("-1", Sha, "files.levels/L.json.size must be a whole number of bytes")]
    [InlineData("10", "E2623B12BB74C45E20F339EC5B19A49457382E2E4D623AE72F41803D0771B124", "files.levels/L.json.sha256 must be 64")]
    public void A_bad_field_is_refused_naming_it(string size, string sha, string why)
    {
        var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(Catalog(size: size, sha: sha)));
        Assert.Contains("catalog.json: " + why, e.Message);
    }

    [Theory]
    [InlineData("levels/\\uD800.json", Sha, "catalog.json: files (a key) holds text that is not valid UTF-8 or UTF-16")]
    [InlineData("levels/L.json", "\\uDC00", "catalog.json: files.levels/L.json.sha256 holds text that is not valid UTF-8 or UTF-16")]
    public void Text_that_is_not_valid_unicode_is_refused_naming_the_field(string file, string sha, string message)
    {
        // In the first row the group's asset no longer matches the listed file either; the exact
        // message shows that the bad text is reported first.
        var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(Catalog(file: file, sha: sha)));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void A_catalog_file_that_is_not_utf8_is_refused()
    {
        var folder = Directory.CreateTempSubdirectory("twinoars-catalog-").FullName;
        try
        {
            // Each 'L' byte becomes 0xFF, a byte that never occurs in UTF-8, so decoding has to
            // fail whatever the JSON says.
            var bytes = System.Text.Encoding.UTF8.GetBytes(Catalog()).Select(b => b == (byte)'L' ? (byte)0xFF : b).ToArray();
            File.WriteAllBytes(Path.Combine(folder, ContentCatalog.FileName), bytes);
            var e = Assert.Throws<ContentException>(() => ContentCatalog.Load(folder));
            Assert.Equal("catalog.json: is not UTF-8 text", e.Message);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void A_group_naming_an_unlisted_file_is_refused()
    {
        // Only the asset changes; the files section still lists levels/L.json, so the reference
        // points nowhere.
        var e = Assert.Throws<ContentException>(() => ContentCatalog.Parse(Catalog(asset: "levels/Other.json")));
        Assert.Contains("groups.Level_0.asset names 'levels/Other.json', which is not listed under files", e.Message);
    }
}
