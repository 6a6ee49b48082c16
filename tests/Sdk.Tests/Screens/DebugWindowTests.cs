/*
 * Drives the debug window by clicking named objects in a headless world, covering the password
 * gate, the value editors, the sample chooser and custom entries. Tests of the tools first go
 * through Unlock, because the password popup stands in front of them on an empty store. Type puts
 * text into a field and a later Click on the matching button submits it, so that order matters.
 * Results are read from the window's fields, the store and the error log. The restart test is the
 * one that passes a data directory, so that two games share one store.
 */
using Tavrin.Fenwork;
using TwinOars.Engine.Rendering;
using TwinOars.Engine.UI;

namespace TwinOars.Sdk.Tests;

public class DebugWindowTests
{
    /// <summary>
    /// Has to equal the configured gameVeskId exactly. The test that supplies its own configuration
    /// repeats the value, otherwise Unlock would stop at the popup.
    /// </summary>
    private const string Password = "Tw1n-Oars"; // ScreensGame.Config's gameVeskId

    /// <summary>
    /// Assigns the whole text at once inside the world instead of sending keystrokes. The object is
    /// looked up by name, and one without an InputField makes the call throw.
    /// </summary>
    private static void Type(ScreensGame sdk, string name, string text)
    {
        sdk.Game.In(() => sdk.Game.Get(name).GetComponent<InputField>()!.Text = text);
    }

    [Fact]
    public void A_fresh_install_asks_for_the_password_once_and_a_restart_goes_straight_to_the_tools()
    {
        // The random suffix keeps the folder apart from those of tests running side by side.
        var dir = Path.Combine(Path.GetTempPath(), "sdk-debug-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first game before the second one starts on the same folder,
            // which is what makes it a restart.
            using (var sdk = ScreensGame.Start(dataDirectory: dir))
            {
                sdk.OpenDebugWindow();
                Assert.True(sdk.Debug.pwdPopup.ActiveSelf);
                Assert.False(sdk.Debug.cheatsWindow.ActiveSelf);

                // The attempts are wrong by case, by a trailing space, by being empty and by being
                // only a prefix. From the second round on, the black check also proves that typing
                // clears the red left by the previous attempt.
                foreach (var wrong in new[] { "tw1n-oars", "Tw1n-Oars ", "", "Tw1n" })
                {
                    Type(sdk, "PasswordInput", wrong);
                    Assert.Equal(Color.Black, sdk.Debug.pwdInput.TextColor);
                    sdk.Game.Click("PasswordOk");
                    Assert.Equal(new Color(1, 0, 0, 1), sdk.Debug.pwdInput.TextColor);
                    Assert.True(sdk.Debug.pwdPopup.ActiveSelf);
                }
                // Four failures must leave no trace here, because this key is what lets a later
                // start skip the popup.
                Assert.False(sdk.Game.Store.HasKey("DEBUG_OPENED1"));

                Type(sdk, "PasswordInput", Password);
                sdk.Game.Click("PasswordOk");
                Assert.False(sdk.Debug.pwdPopup.ActiveSelf);
                Assert.True(sdk.Debug.cheatsWindow.ActiveSelf);
                Assert.Equal(1, sdk.Game.Store.GetInt("DEBUG_OPENED1"));

                // Neither what was typed nor the identifier ever reaches the log.
                Assert.DoesNotContain(sdk.Game.Log, l => l.Message.Contains(Password, StringComparison.OrdinalIgnoreCase) || l.Message.Contains("Tw1n"));
            }
            // Declared inside the try block, so the game is disposed before the finally clause
            // deletes its folder.
            using var again = ScreensGame.Start(dataDirectory: dir);
            again.OpenDebugWindow();
            Assert.False(again.Debug.pwdPopup.ActiveSelf);
            Assert.True(again.Debug.cheatsWindow.ActiveSelf);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void The_password_field_shows_one_dot_per_character_and_closing_forgets_the_text()
    {
        using var sdk = ScreensGame.Start();
        sdk.OpenDebugWindow();
        // The emoji takes two UTF-16 units, so this string has Length 5 but must show four dots.
        Type(sdk, "PasswordInput", "abc😀");
        var shown = sdk.Debug.pwdInput.TextComponent!.Text;
        Assert.Equal("••••", shown);
        sdk.Game.Click("PasswordCancel");
        Assert.False(sdk.Debug.GameObject.ActiveSelf);
        sdk.OpenDebugWindow();
        // Read after reopening, so the check holds whether the text is dropped on closing or on
        // opening.
        Assert.Equal("", sdk.Debug.pwdInput.Text);
    }

    /// <summary>
    /// Calls the comparison directly, without a game. The trailing NUL is there because a
    /// culture-sensitive comparison may ignore it, and the lone surrogates because encoding both to
    /// UTF-8 would turn them into the same replacement character.
    /// </summary>
    [Fact]
    public void The_password_check_answers_as_an_exact_ordinal_comparison()
    {
        (string Entered, string? Expected, bool Valid)[] cases =
        [
            ("Tw1n-Oars", "Tw1n-Oars", true),
            ("tw1n-oars", "Tw1n-Oars", false),
            ("Tw1n-Oars\0", "Tw1n-Oars", false),
            ("\uD800", "\uDC00", false), // lone surrogates differ as code units
            ("é", "e\u0301", false),     // ordinal: no normalisation
            ("", "", false),             // a blank identifier unlocks nothing
            ("", null, false),
        ];
        foreach (var (entered, expected, valid) in cases) Assert.Equal(valid, SecretCheck.Matches(entered, expected));
    }

    /// <summary>
    /// Expects a store without DEBUG_OPENED1, since the popup appears only then, and leaves that
    /// key set to 1.
    /// </summary>
    private static void Unlock(ScreensGame sdk)
    {
        sdk.OpenDebugWindow();
        Type(sdk, "PasswordInput", Password);
        sdk.Game.Click("PasswordOk");
    }

    [Fact]
    public void The_interstitial_delay_editor_shows_the_interval_and_applies_zero_then_minus_one()
    {
        using var sdk = ScreensGame.Start();
        Unlock(sdk);
        var ads = sdk.Root.adsManager!;
        // Minus one stands for no override, so the configured interval of 20 applies. Zero is a
        // real override: after applying 0 the delay is 0, and after applying -1 it is 20 again.
        Assert.Equal(-1f, ads.delayInterstitialOverride);

        sdk.Game.Click("Change Interstitial Delay");
        Assert.True(sdk.Debug.customInputWindow.ActiveSelf);
        // The editor opens with the delay in effect, not with the raw override, which would read
        // -1 here.
        Assert.Equal("20", sdk.Debug.customInput.Text);
        Type(sdk, "ValueInput", "0");
        sdk.Game.Click("ValueApply");
        Assert.False(sdk.Debug.customInputWindow.ActiveSelf);
        Assert.Equal(0f, ads.delayInterstitialOverride);
        Assert.Equal(0f, sdk.Game.In(() => ads.GetInterstitialDelay()));

        sdk.Game.Click("Change Interstitial Delay");
        Assert.Equal("0", sdk.Debug.customInput.Text);
        Type(sdk, "ValueInput", "-1");
        sdk.Game.Click("ValueApply");
        Assert.Equal(20f, sdk.Game.In(() => ads.GetInterstitialDelay()));
        sdk.Game.Click("Change Interstitial Delay");
        Assert.Equal("20", sdk.Debug.customInput.Text);
    }

    /// <summary>
    /// A refused value leaves the scale at 1, logs one error and keeps the editor open. NaN has its
    /// own row because it parses as a float and every "less than zero" test on it is false.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f, false)]
    [InlineData("abc", 1f, true)]
    [InlineData("-2", 1f, true)]
    [InlineData("NaN", 1f, true)]
    public void The_timescale_editor_applies_a_number_and_keeps_a_bad_value_out_with_the_editor_open(string text, float scale, bool stays)
    {
        using var sdk = ScreensGame.Start();
        Unlock(sdk);
        sdk.Game.Click("Change Timescale");
        Assert.Equal("1", sdk.Debug.customInput.Text);
        Type(sdk, "ValueInput", text);
        // Counted just before applying, so only errors from this click make a difference.
        int errors = sdk.Game.Errors.Count();
        sdk.Game.Click("ValueApply");
        Assert.Equal(scale, sdk.Game.Time.TimeScale);
        Assert.Equal(stays, sdk.Debug.customInputWindow.ActiveSelf);
        Assert.Equal(stays ? errors + 1 : errors, sdk.Game.Errors.Count());
        if (!stays) return;
        sdk.Game.Click("ValueCancel");
        Assert.False(sdk.Debug.customInputWindow.ActiveSelf);
    }

    [Fact]
    public void Opening_and_using_the_window_logs_no_error()
    {
        using var sdk = ScreensGame.Start();
        Unlock(sdk);
        sdk.Game.Click("Change Timescale");
        Type(sdk, "ValueInput", "0.5");
        sdk.Game.Click("ValueApply");
        // Covers the whole run from start-up on, unlike the timescale test, which compares counts
        // around one click.
        Assert.Empty(sdk.Game.Errors);
    }

    [Fact]
    public void Choosing_a_sample_wipes_the_store_keeps_the_sample_and_quits()
    {
        using var sdk = ScreensGame.Start();
        // A key of the game's own, to show that the wipe reaches beyond the SDK's keys.
        sdk.Game.Store.SetString("GameData", "{\"Level\":4}");
        Unlock(sdk);
        sdk.Game.Click("ChooseABButton");
        Assert.True(sdk.Debug.abInputWindow.ActiveSelf);
        // The control group comes first, ahead of the configured samples, which is why "b" is item
        // 1 below.
        Assert.Equal(["control", "b", "c"], sdk.Debug.abDropdown.Options);
        sdk.Game.Click("ABDropdown");
        sdk.Game.Click("Item 1: b");
        sdk.Game.Click("ABApply");
        Assert.True(sdk.Game.World.QuitRequested);
        Assert.False(sdk.Game.Store.HasKey("GameData"));
        // Unlock had set this key. Its absence beside the stored sample shows that the sample
        // outlives the wipe.
        Assert.False(sdk.Game.Store.HasKey("DEBUG_OPENED1"));
        Assert.Equal("1-b", sdk.Game.Store.GetString("VESK_PLAYER_SAMPLE1"));
    }

    [Fact]
    public void Without_samples_the_chooser_is_disabled_and_the_cancel_buttons_close()
    {
        // The configuration has no ABSamples, which is what disables the chooser.
        using var sdk = ScreensGame.Start(config: """{ "gameVeskId": "Tw1n-Oars", "SocialAppId": "s" }""");
        Unlock(sdk);
        Assert.False(sdk.Debug.bChooseAB.Interactable);
        sdk.Game.Click("ChooseABButton");
        Assert.False(sdk.Debug.abInputWindow.ActiveSelf);
        sdk.Game.Click("DebugClose");
        Assert.False(sdk.Debug.GameObject.ActiveSelf);
    }

    [Fact]
    public void Entries_added_from_anywhere_appear_in_order_even_with_the_same_title()
    {
        using var sdk = ScreensGame.Start();
        // The two handlers add 1 and 10, so the total tells which one ran: 1 the first, 10 the
        // second, 11 both.
        int taps = 0;
        string? applied = null;
        sdk.Game.In(() =>
        {
            SettingsDebugWindow.AddDirectCustomDebug("Give coins", () => taps++);
            SettingsDebugWindow.AddDirectCustomDebug("Give coins", () => taps += 10);
            SettingsDebugWindow.AddInputCustomDebug("Set name", v => applied = v, null);
        });
        Unlock(sdk);
        var titles = new List<Label>();
        sdk.Debug.cheatsContent.GameObject.GetComponentsInChildren(titles, includeInactive: true);
        // The built-in entries lead although the custom ones were added before the window was
        // opened.
        Assert.Equal([SettingsDebugWindow.InterstitialDelayEntry, SettingsDebugWindow.TimescaleEntry, "Give coins", "Give coins", "Set name"],
            titles.Select(l => l.Text));
        sdk.Game.Click("Give coins");
        Assert.Equal(1, taps);
        sdk.Game.Click("Set name");
        // The null passed as the last argument of AddInputCustomDebug makes the editor start
        // empty.
        Assert.Equal("", sdk.Debug.customInput.Text);
        Type(sdk, "ValueInput", "Ada");
        sdk.Game.Click("ValueApply");
        Assert.Equal("Ada", applied);
    }
}
