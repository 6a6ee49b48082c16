using Bootstrap;

namespace TwinOars.Game.Tests.Startup;

public class GameCommandLineTests
{
    [Fact]
    public void Game_options_are_taken_out_and_the_host_keeps_the_rest()
    {
        var options = new GameOptions();
        var rest = GameCommandLine.Parse(
            ["--frames", "10", "--content-url", "https://cdn.example.org/twinoars/", "--tap", "PlayButton@1.5", "--measure-switch", "2"], options, out var error);
        Assert.Null(error);
        Assert.Equal(["--frames", "10"], rest!);
        Assert.Equal(new Uri("https://cdn.example.org/twinoars/"), options.ContentAddress);
        Assert.Equal([("PlayButton", 1.5)], options.ScriptedTaps);
        Assert.Equal(2, options.MeasureSwitchAfterSeconds);
    }

    [Theory]
    [InlineData("file:///etc/")]
    [InlineData("ftp://example.org/")]
    [InlineData("https://user:secret@example.org/")]
    [InlineData("levels/")]
    public void A_content_address_that_is_not_plain_http_is_refused(string address)
    {
        var rest = GameCommandLine.Parse(["--content-url", address], new GameOptions(), out var error);
        Assert.Null(rest);
        Assert.StartsWith("--content-url needs", error);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080/v", true)]
    [InlineData("https://stats.example.org/api/v/", true)]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:5080/v?x=1", false)]
    [InlineData("ftp://127.0.0.1/v", false)]
    [InlineData("http://user:secret@127.0.0.1/v", false)]
    public void The_option_takes_only_an_analytics_base_address(string address, bool accepted)
    {
        var options = new GameOptions();
        var rest = GameCommandLine.Parse(["--analytics-url", address, "--frames", "5"], options, out var error);
        if (accepted)
        {
            Assert.Equal(["--frames", "5"], rest!);
            Assert.Equal(new Uri(address), options.AnalyticsAddress);
        }
        else
        {
            Assert.Null(rest);
            Assert.Contains("--analytics-url", error);
        }
    }

    [Theory]
    [InlineData("team-key-0123456789\n", "team-key-0123456789")]
    [InlineData("two words", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_analytics_key_is_read_from_its_file(string? content, string? key)
    {
        var file = Path.Combine(Path.GetTempPath(), "analytics-key-" + Guid.NewGuid().ToString("N"));
        if (content != null) File.WriteAllText(file, content);
        try
        {
            var options = new GameOptions();
            var rest = GameCommandLine.Parse(["--analytics-key-file", file], options, out var error);
            Assert.Equal(key, options.AnalyticsKey);
            Assert.Equal(key is null, rest is null);
            if (key is null) Assert.StartsWith("--analytics-key-file", error);
        }
        finally { File.Delete(file); }
    }
}
