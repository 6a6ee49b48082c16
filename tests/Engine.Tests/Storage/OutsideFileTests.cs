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
            default: File.WriteAllBytes(path, new byte[101]); break;
        }
        var read = Task.Run(() => OutsideFile.ReadAllBytes(path, 100));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(20))));
        var e = await Assert.ThrowsAnyAsync<IOException>(() => read);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_regular_file_up_to_its_limit_and_a_link_to_one_are_read_whole()
    {
        string path = Path.Combine(_dir, "a.json"), link = Path.Combine(_dir, "b.json");
        File.WriteAllText(path, "\uFEFF{\"a\":\"å\"}");
        File.CreateSymbolicLink(link, path);
        long size = new FileInfo(path).Length;
        Assert.Equal(size, OutsideFile.ReadAllBytes(path, size).Length);
        Assert.Equal("{\"a\":\"å\"}", OutsideFile.ReadAllText(link, size));
        Assert.Throws<FileNotFoundException>(() => OutsideFile.ReadAllBytes(Path.Combine(_dir, "none"), 10));
    }
}
