/*
 * Checks how a file from outside is read under a size limit and how a file is replaced, when the
 * path may name a device, pipe, folder or link. Both classes work in the fresh folder that
 * StoreFolder makes for a test, so tests share no files. The theories build the odd target from
 * the case's name, make the call and look for part of the error's message. The facts cover reads
 * and writes that succeed, directly and through a link.
 */
using TwinOars.Engine.Storage;
using TwinOars.Testing;

namespace TwinOars.Engine.Tests.Storage;

public sealed class OutsideFileTests : StoreFolder
{
    public static TheoryData<string, string> Refused => new()
    {
        { "device", "not a regular file but a device" },
        { "link to a device", "not a regular file but a device" },
        { "pipe", "not a regular file but a pipe" },
        { "folder", "not a regular file but a folder" },
        { "one byte too long", "larger than the 100 bytes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task What_is_not_a_regular_file_of_at_most_its_limit_is_refused_at_once(string what, string message)
    {
        string path = Path.Combine(_dir, "input.json");
        switch (what)
        {
            case "device": path = "/dev/zero"; break;
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "pipe": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            // 101 bytes is one over the limit of 100 passed below, the smallest size that must be
            // refused.
            default: File.WriteAllBytes(path, new byte[101]); break;
        }
        // A device without end or a pipe with no writer could hold a read forever, so it runs on
        // its own task and must beat a 20 second delay. Without the race, a hang would stall the
        // run instead of failing the test.
        var read = Task.Run(() => OutsideFile.ReadAllBytes(path, 100));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        var e = await Assert.ThrowsAnyAsync<IOException>(() => read);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_regular_file_up_to_its_limit_and_a_link_to_one_are_read_whole()
    {
        string path = Path.Combine(_dir, "a.json"), link = Path.Combine(_dir, "b.json");
        // The byte order mark takes three bytes and å two, so the file is 3 + 10 = 13 bytes long.
        File.WriteAllText(path, "\uFEFF{\"a\":\"å\"}");
        File.CreateSymbolicLink(link, path);
        long size = new FileInfo(path).Length;
        // The limit is inclusive: 13 bytes pass under a limit of 13. The raw read keeps the mark,
        // which ReadAllText drops.
        Assert.Equal(size, OutsideFile.ReadAllBytes(path, size).Length);
        Assert.Equal("{\"a\":\"å\"}", OutsideFile.ReadAllText(link, size));
        Assert.Throws<FileNotFoundException>(() => OutsideFile.ReadAllBytes(Path.Combine(_dir, "none"), 10));
    }
}

public sealed class AtomicWriteTargetTests : StoreFolder
{
    public static TheoryData<string, string> NotReplaced => new()
    {
        { "pipe", "is a pipe, not a regular file: it is not written over" },
        { "folder", "is a folder, not a regular file: it is not written over" },
        { "link to a pipe", "is a pipe, not a regular file: it is not written over" },
    };

    [Theory]
    [MemberData(nameof(NotReplaced))]
    public void A_write_over_what_is_no_regular_file_is_refused_and_leaves_it_as_it_was(string kind, string message)
    {
        string path = Path.Combine(_dir, "run.replay"), pipe = Path.Combine(_dir, "pipe");
        switch (kind)
        {
            case "pipe": SpecialFiles.MakeFifo(path); break;
            case "folder": Directory.CreateDirectory(path); break;
            default: File.CreateSymbolicLink(path, SpecialFiles.MakeFifo(pipe)); break;
        }
        var e = Assert.Throws<IOException>(() => AtomicFile.Write(path, "new"u8));
        Assert.Contains(message, e.Message);
        // KindOf looks through a link, so a link to a pipe counts as a pipe; LinkTarget then shows
        // that the link itself is still there.
        Assert.Equal(kind == "folder" ? OutsideFile.Kind.Directory : OutsideFile.Kind.Pipe, OutsideFile.KindOf(path));
        Assert.Equal(kind == "link to a pipe", new FileInfo(path).LinkTarget != null);
        Assert.False(File.Exists(AtomicFile.TempPathOf(path)));
    }

    [Fact]
    public void A_write_through_a_link_replaces_the_file_it_names_and_the_link_stays()
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        string target = Path.Combine(elsewhere, "store.json"), link = Path.Combine(_dir, "store.json");
        File.WriteAllText(target, "old");
        File.CreateSymbolicLink(link, target);
        // A pipe left under the temporary name by someone else is no obstacle either.
        SpecialFiles.MakeFifo(AtomicFile.TempPathOf(target));
        AtomicFile.Write(link, "new"u8);
        Assert.Equal(target, new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        // GetFiles would list a leftover pipe too, so a single name means the temporary one beside
        // the target is gone.
        Assert.Equal(["store.json"], Directory.GetFiles(elsewhere).Select(Path.GetFileName));
    }
}
