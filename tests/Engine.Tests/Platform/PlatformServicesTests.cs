/*
 * Checks four services a world gives the game: the interface language, opening web pages, the
 * facts about the device and those about the application. The language test passes in its own
 * lookup function, so the variables of the machine running it play no part. The page and device
 * tests start headless worlds and look at what the host, the error list and the data folder hold
 * afterwards. The device test opens one folder several times, and there the order counts: the
 * stored identifier must exist before it can be read back or spoiled.
 */
using TwinOars.Engine.Core;
using TwinOars.Engine.Platform;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Platform;

public class PlatformServicesTests
{
    // Culture name ("" = invariant, as in a build without culture data), then LANGUAGE, LC_ALL, LC_MESSAGES, LANG.
    [Theory]
    [InlineData("fr-FR", null, null, null, "de_DE.UTF-8", "fr")]
    [InlineData("", null, null, null, "ru_RU.UTF-8", "ru")]
    [InlineData("", null, "ja_JP.UTF-8", null, "en_US.UTF-8", "ja")]
    [InlineData("", null, null, "ca_ES@valencia", "en_US", "ca")]
    [InlineData("", "pt_BR:en", null, null, "en_US.UTF-8", "pt")]
    [InlineData("", "pt_BR:en", "C", null, null, "en")]
    [InlineData("", null, null, null, "C.UTF-8", "en")]
    [InlineData("", null, null, null, null, "en")]
    public void The_interface_language_comes_from_the_culture_or_else_the_locale_variables(
        string culture, string? language, string? lcAll, string? lcMessages, string? lang, string expected)
    {
        // A null here reads the same as an unset variable, since the lookup below gives null for
        // both. In the "C" row LC_ALL turns the LANGUAGE list off: the result is "en" although
        // "pt_BR" comes first in the list.
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        var info = culture.Length == 0 ? System.Globalization.CultureInfo.InvariantCulture : new System.Globalization.CultureInfo(culture);
        Assert.Equal(expected, DeviceInfo.UserInterfaceLanguage(info, name => env.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("https://example.org/privacy?lang=en", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("example.org/privacy", false)]
    [InlineData("/privacy", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_pages_reach_the_host(string? address, bool opened)
    {
        using var game = HeadlessWorld.StartEmpty();
        Assert.Equal(opened, game.World.OpenUrl(address));
        Assert.Equal(opened ? 1 : 0, game.Host.OpenedUrls.Count);
        // One address is written in capitals, so this case-sensitive check also shows that the
        // recorded scheme is in lower case.
        if (opened) Assert.StartsWith("http", game.Host.OpenedUrls[0].Scheme);
        else Assert.Contains(game.Errors, e => e.StartsWith("Web page not opened", StringComparison.Ordinal));
    }

    [Fact]
    public void Device_facts_are_filled_and_the_identifier_is_stable_per_data_folder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twinoars-device-" + Guid.NewGuid().ToString("N"));
        try
        {
            string id;
            // This world is closed at the end of the block, before the next one opens the same
            // folder, so the two are never live together.
            using (var game = HeadlessWorld.StartEmpty(new HeadlessOptions { DataDirectory = dir }))
            {
                var d = game.World.Device;
                Assert.Equal("com.twinoars.game", d.AppIdentifier);
                Assert.Matches("^[a-z]{2}$", d.SystemLanguage);
                Assert.True(d.ProcessorCount > 0 && d.MemoryMegabytes > 0);
                Assert.False(string.IsNullOrEmpty(d.Platform) || string.IsNullOrEmpty(d.OperatingSystem) || string.IsNullOrEmpty(d.ProcessorType));
                // 32 hexadecimal digits and 4 hyphens; version 4 is the random kind of GUID.
                Assert.Equal(36, d.DeviceId.Length);
                Assert.Equal(4, Guid.Parse(d.DeviceId).Version);
                id = d.DeviceId;
            }
            using (var again = HeadlessWorld.StartEmpty(new HeadlessOptions { DataDirectory = dir }))
                Assert.Equal(id, again.World.Device.DeviceId);
            using (var other = HeadlessWorld.StartEmpty())
                Assert.NotEqual(id, other.World.Device.DeviceId);

            // An unreadable identifier file is kept aside and replaced.
            File.WriteAllText(Path.Combine(dir, DeviceIdentifier.FileName), "not a guid");
            // Declared inside the try, so it is disposed before the finally block deletes its
            // folder.
            using var broken = HeadlessWorld.StartEmpty(new HeadlessOptions { DataDirectory = dir });
            Assert.NotEqual(id, broken.World.Device.DeviceId);
            Assert.Equal("not a guid", File.ReadAllText(Path.Combine(dir, DeviceIdentifier.FileName + ".corrupt-1")));
            Assert.Single(broken.Warnings, w => w.Contains("not a GUID"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Application_facts_come_from_the_options()
    {
        using var world = new World(new WorldOptions
        {
            DataDirectory = Path.Combine(Path.GetTempPath(), "twinoars-app-" + Guid.NewGuid().ToString("N")),
            FileLog = false,
            AppIdentifier = "com.example.test",
            AppVersion = "2.3.4",
        });
        try
        {
            Assert.Equal(("com.example.test", "2.3.4"), (world.Device.AppIdentifier, world.Device.AppVersion));
        }
        finally
        {
            // The world is closed first so that its folder can be deleted after it; the using then
            // calls Dispose a second time, which the world has to tolerate.
            world.Dispose();
            Directory.Delete(world.DataDirectory, recursive: true);
        }
    }
}
