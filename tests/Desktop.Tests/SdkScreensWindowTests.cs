/*
 * Runs the game as a process twice against a prepared data folder and checks the screenshots it
 * leaves behind. Scripted taps open the settings, then the SDK panel, and in the second run the
 * language list as well. The test then samples single pixels through Rgb and compares them with
 * wide colour ranges, so small shading differences don't matter. Both runs share one temporary
 * folder, which Dispose deletes.
 */
namespace TwinOars.Desktop.Tests;

public sealed class SdkScreensWindowTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("twinoars-sdk-screens-");

    public void Dispose()
    {
        // A file still held open raises IOException; swallowing it keeps a failed cleanup from
        // failing the test.
        try { _work.Delete(recursive: true); } catch (IOException) { }
    }

    private static (int R, int G, int B) Rgb(PngImage image, int x, int y)
    {
        // Pixels lie row by row with red in the top byte, then green, then blue: 0xFF800010 gives
        // (255, 128, 0). The lowest byte is dropped.
        uint p = image.Pixels[y * image.Width + x];
        return ((int)(p >> 24), (int)((p >> 16) & 0xFF), (int)((p >> 8) & 0xFF));
    }

    [Fact]
    public async Task The_sdk_panel_opens_from_the_menu_in_russian_with_its_flag_and_the_language_list_draws()
    {
        string data = Path.Combine(_work.FullName, "data");
        Directory.CreateDirectory(data);
        // The stored RU must be on disk before the launch, because the flag checked below depends
        // on it.
        File.WriteAllText(Path.Combine(data, "store.json"), """{ "LANGUAGE1": { "type": "string", "value": "RU" } }""");
        string panelShot = Path.Combine(_work.FullName, "panel.png"), listShot = Path.Combine(_work.FullName, "list.png");

        // 90 frames at 30 fps make 3 seconds, so the taps at 0.5 s and 1.5 s both fall inside the
        // run, in menu order.
        var (code, output) = await GameProcess.Run(_work.FullName,
            ["--frames", "90", "--fps", "30", "--data-dir", data, "--screenshot", panelShot, "--tap", "SettingsButton@0.5", "--tap", "SdkSettingsButton@1.5"]);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("Scripted tap: SdkSettingsButton", output);
        var panel = PngImage.Read(await File.ReadAllBytesAsync(panelShot));
        // The language button on the 540 x 960 window shows the Russian flag: white, blue and red bands.
        var (white, blue, red) = (Rgb(panel, 395, 447), Rgb(panel, 395, 465), Rgb(panel, 395, 484));
        Assert.True(white.R > 200 && white.G > 200 && white.B > 200, $"no white band: {white}");
        Assert.True(blue.B > 120 && blue.R < 60, $"no blue band: {blue}");
        Assert.True(red.R > 170 && red.B < 80, $"no red band: {red}");

        (code, output) = await GameProcess.Run(_work.FullName,
        [
            "--frames", "120", "--fps", "30", "--data-dir", data, "--screenshot", listShot,
            "--tap", "SettingsButton@0.5", "--tap", "SdkSettingsButton@1.5", "--tap", "LanguageButton@2.5",
        ]);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("Scripted tap: LanguageButton", output);
        Assert.DoesNotContain("could not be rasterised", output);
        var list = PngImage.Read(await File.ReadAllBytesAsync(listShot));
        // The first flag of the list (DE): black over red over gold.
        var (black, redDe, gold) = (Rgb(list, 125, 313), Rgb(list, 125, 335), Rgb(list, 125, 355));
        Assert.True(black.R < 40 && black.G < 40, $"no black band: {black}");
        Assert.True(redDe.R > 180 && redDe.G < 40, $"no red band: {redDe}");
        Assert.True(gold.R > 200 && gold.G > 160 && gold.B < 60, $"no gold band: {gold}");
    }
}
