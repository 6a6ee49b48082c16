using Tavrin.Fenwork.HouseAds;

namespace TwinOars.Desktop.Tests;

public sealed class HouseAdsWindowTests : IDisposable
{
    private readonly DirectoryInfo _work = Directory.CreateTempSubdirectory("twinoars-ads-");

    public void Dispose()
    {
        try { _work.Delete(recursive: true); } catch (IOException) { }
    }

    // The campaigns the game ships, as the running game reads them.
    private static readonly IReadOnlyList<HouseCreative> Shipped =
        HouseAdSettings.Load(Path.Combine(AppContext.BaseDirectory, "content", "sdk", HouseAdSettings.FileName), out _)!.Creatives;

    private static uint At(PngImage image, int x, int y) => image.Pixels[y * image.Width + x];

    private static bool Near(uint pixel, TwinOars.Engine.Rendering.Color color)
    {
        var (r, g, b, _) = color.ToBytes();
        return Math.Abs((int)(pixel >> 24) - r) <= 3 && Math.Abs((int)((pixel >> 16) & 0xFF) - g) <= 3 && Math.Abs((int)((pixel >> 8) & 0xFF) - b) <= 3;
    }

    [Fact]
    public async Task The_window_draws_the_banner_and_a_rewarded_test_ad_opened_from_the_debug_window()
    {
        string data = Path.Combine(_work.FullName, "data");
        Directory.CreateDirectory(data);
        // A tester who has unlocked the debug window before.
        File.WriteAllText(Path.Combine(data, "store.json"), """{ "DEBUG_OPENED1": { "type": "int", "value": 1 } }""");
        string menuShot = Path.Combine(_work.FullName, "menu.png"), adShot = Path.Combine(_work.FullName, "ad.png");

        var (code, output) = await GameProcess.Run(_work.FullName, ["--frames", "60", "--fps", "30", "--data-dir", data, "--screenshot", menuShot]);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        var menu = PngImage.Read(await File.ReadAllBytesAsync(menuShot));
        // Two seconds in, the banner shows its first creative along the bottom edge of the 540 x 960 window.
        Assert.True(Shipped.Any(c => Near(At(menu, 40, 950), c.Background)), $"no banner at the bottom: {At(menu, 40, 950):X8}");

        (code, output) = await GameProcess.Run(_work.FullName,
        [
            "--frames", "240", "--fps", "30", "--data-dir", data, "--screenshot", adShot,
            // The two taps at one time land in one frame: a double tap however long the frames take.
            "--tap", "SettingsButton@1", "--tap", "SdkSettingsButton@2", "--tap", "VersionButton@3", "--tap", "VersionButton@3",
            "--tap", "MediationDebuggerButton@4", "--tap", "HouseDebuggerRewarded@5",
        ]);
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains("Scripted tap: HouseDebuggerRewarded", output);
        var ad = PngImage.Read(await File.ReadAllBytesAsync(adShot));
        // The ad's card fills the middle of the window in one creative's colour, its close button sits top right.
        Assert.True(Shipped.Any(c => Near(At(ad, 60, 800), c.Background)), $"no ad card: {At(ad, 60, 800):X8}");
        Assert.True(Near(At(ad, 465, 60), TwinOars.Engine.Rendering.Color.White), $"no close button: {At(ad, 465, 60):X8}");
    }
}
