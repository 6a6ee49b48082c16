/*
 * Checks what the privacy button in the SDK settings panel opens. With no address configured it
 * shows a notice inside the game, from which the full page can be opened; with an address set it
 * opens that instead. Both tests go through OpenSdkPanel and read the host's list of opened URLs.
 */
using Tavrin.Fenwork;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Menu;

public class PrivacyNoticeTests
{
    /// <summary>
    /// Frames run after each click so that a panel is open before the next button is pressed. The
    /// caller disposes the game.
    /// </summary>
    private static HeadlessGame OpenSdkPanel()
    {
        var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        game.Click("SettingsButton");
        game.RunFrames(2);
        game.Click("SdkSettingsButton");
        game.RunFrames(2);
        return game;
    }

    [Fact]
    public void Without_a_configured_address_the_privacy_button_shows_the_shipped_notice_whose_full_page_opens_in_the_browser()
    {
        using var game = OpenSdkPanel();
        game.In(() => Assert.Null(AdsManager.DATA_PRIVACY_URL));
        game.Click("DataPrivacyButton");
        game.RunFrames(2);
        Assert.True(game.Get("SdkPrivacyNotice").ActiveInHierarchy);
        Assert.Equal("Privacy notice", game.TextOf("SdkPrivacyCard"));
        // Showing the notice must not open the browser; that waits for the click on the full
        // notice below.
        Assert.Empty(game.Host.OpenedUrls);

        // In the player's language, as the rest of the panel.
        game.In(() => VeskManager.instance!.i18nManager!.SetLanguage("DE"));
        Assert.StartsWith("Dein Fortschritt", game.TextOf("PrivacyLine0"));

        game.Click("PrivacyFullNotice");
        var page = Assert.Single(game.Host.OpenedUrls);
        Assert.True(page.IsFile);
        Assert.EndsWith("/content/privacy/privacy.html", page.AbsolutePath);
        Assert.Contains("privacy notice", File.ReadAllText(page.LocalPath));

        game.Click("PrivacyClose");
        game.RunFrames(1);
        // Closing the notice leads back to the SDK panel, which has to stay open beneath it.
        Assert.False(game.Get("SdkPrivacyNotice").ActiveInHierarchy);
        Assert.True(game.Get("SdkSettingsPanel").ActiveInHierarchy);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_configured_address_still_opens_instead_of_the_notice()
    {
        using var game = OpenSdkPanel();
        // Set after the panel was opened, so the button has to read the address at the click.
        game.In(() => AdsManager.DATA_PRIVACY_URL = "https://publisher.example/privacy");
        game.Click("DataPrivacyButton");
        game.RunFrames(2);
        Assert.Equal(["https://publisher.example/privacy"], game.Host.OpenedUrls.Select(u => u.AbsoluteUri));
        Assert.False(game.Get("SdkPrivacyNotice").ActiveInHierarchy);
    }
}
