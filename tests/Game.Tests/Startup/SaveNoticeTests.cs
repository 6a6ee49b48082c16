using Bootstrap;
using TwinOars.Testing;

namespace TwinOars.Game.Tests.Startup;

public class SaveNoticeTests
{
    [Theory]
    [InlineData(true)]  // a full disk under the store's temporary file
    [InlineData(false)] // a store that cannot be written for another reason
    public void While_saving_fails_a_notice_stays_on_every_screen_until_a_save_succeeds(bool diskFull)
    {
        if (diskFull && !(OperatingSystem.IsLinux() && File.Exists("/dev/full"))) return;
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        var panel = game.Get("SaveNoticePanel");
        Assert.False(panel.ActiveInHierarchy);

        var temp = game.Store.TempPath;
        if (diskFull) File.CreateSymbolicLink(temp, "/dev/full");
        else Directory.CreateDirectory(temp);
        game.Store.SetInt("Sound", 0);
        game.RunSeconds(2.5); // the automatic flush tries and fails
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(diskFull ? "Progress can't be saved: the disk is full" : "Progress can't be saved", game.TextOf("SaveNoticePanel"));

        // It stays through a change of scene.
        game.Click("PlayButton");
        Assert.True(game.RunUntil(() => game.FindFirst<Controllers.GameController>() != null, 5));
        Assert.True(game.Get("SaveNoticePanel").ActiveInHierarchy);

        // Space comes free: the next try saves and the notice goes.
        if (diskFull) File.Delete(temp);
        else Directory.Delete(temp);
        game.RunSeconds(2.5);
        Assert.False(game.Get("SaveNoticePanel").ActiveInHierarchy);
        Assert.False(game.Store.HasUnsavedChanges);
    }

    [Fact]
    public void Coins_saved_into_the_journal_on_a_full_store_raise_no_notice()
    {
        using var game = HeadlessGame.StartTwinOars();
        game.RunFrames(3);
        game.Store.FlushAndWait();
        Directory.CreateDirectory(game.Store.TempPath);
        var record = game.Bootstrapper.GameData!;
        record.Coins += 5;
        game.In(() => game.Bootstrapper.SaveLoadService.SaveData(record));
        game.RunSeconds(2.5);
        Assert.False(game.FindFirst<SaveNotice>()!.IsShown);
        Directory.Delete(game.Store.TempPath);
    }
}
