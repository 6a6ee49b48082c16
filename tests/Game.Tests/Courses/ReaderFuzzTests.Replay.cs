using Replays;
using TwinOars.Game.Tests.Replays;

namespace TwinOars.Game.Tests.Courses;

public sealed partial class ReaderFuzzTests
{
    [Fact]
    public void Mutated_replay_files_are_read_or_refused_with_the_replay_readers_own_error()
    {
        int cases = (LongRunCases ?? ShortContentCases) / 3;
        var run = ReplayFileTests.RecordShortRun();
        var file = ReplayFile.ToBytes(run);
        var header = ReplayFile.Header(run);
        var findings = new Findings();
        for (int i = 0; i < cases; i++)
        {
            int seed = FirstSeed + i;
            var random = new Random(seed);
            byte[] mutated = (i % 3) switch
            {
                // The file's own bytes: mostly refused by the checksum, or cut short.
                0 => Mutate(file, random),
                // A header that passes the checksum, so its fields are checked one by one.
                1 => ReplayFile.Pack(Mutate(header, random), run.Frames, run.Ghost),
                // Frames that pass the checksum and unpack, so every record is decoded.
                _ => ReplayFile.Pack(header, Mutate(run.Frames, random), run.Ghost),
            };
            findings.Run("replay", seed, () => ReplayFile.Read(mutated, "fuzz.replay"));
        }
        findings.Check(output, cases);
    }
}
