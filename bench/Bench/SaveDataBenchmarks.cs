using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Data;
using Services.SaveLoad;
using TwinOars.Testing;

namespace TwinOars.Bench;

/// <summary>
/// What a save of the record costs the frame it happens in (a coin landing): <c>SaveData</c> on the game thread,
/// which has the record on disk when it returns, beside a write of the whole store, which a save that flushed the
/// store itself would wait for. One save per iteration, many iterations: the median and the 99th percentile are
/// what a player feels. The store is the one a real start leaves (SDK counters, settings), alone or with 50 MB
/// more in it. Run: <c>dotnet run -c Release --project bench/Bench -- --filter '*SaveData*'</c>.
/// </summary>
[Config(typeof(SaveDataBenchmarks.Percentiles))]
// The slow saves are the point: none is dropped as an outlier.
[Outliers(Perfolizer.Mathematics.OutlierDetection.OutlierMode.DontRemove)]
[SimpleJob(launchCount: 1, warmupCount: 20, iterationCount: 400, invocationCount: 1)]
public class SaveDataBenchmarks
{
    private HeadlessGame _game = null!;
    private ISaveLoadService _service = null!;
    private GameData _record = null!;

    [Params(0, 50)]
    public int ExtraMegabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _game = HeadlessGame.StartTwinOars();
        _game.RunFrames(3);
        _service = _game.Bootstrapper.SaveLoadService;
        _record = _game.Bootstrapper.GameData!;
        _record.Level = 3;
        var blob = new string('x', 50_000);
        for (int i = 0; i < ExtraMegabytes * 20; i++) _game.Store.SetString($"Blob{i:0000}", blob + i);
        _game.Store.FlushAndWait();
    }

    // Each save is timed alone: the write an earlier one handed to the background has ended.
    [IterationCleanup]
    public void WaitForTheStore() => _game.Store.FlushAndWait();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark]
    public void SaveData()
    {
        _record.Coins++;
        using (_game.World.Enter()) _service.SaveData(_record);
    }

    /// <summary>The store's write alone: the whole file, forced to disk and renamed into place.</summary>
    [Benchmark(Baseline = true)]
    public void WriteTheWholeStore()
    {
        _game.Store.SetInt("BenchCounter", ++_record.Coins);
        _game.Store.FlushAndWait();
    }

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles()
        {
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
        }
    }

    private sealed class PercentileColumn(int percentile) : IColumn
    {
        public string Id => "P" + percentile;
        public string ColumnName => "P" + percentile;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 5;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => $"{percentile}th percentile of the iterations";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics is null) return "NA";
            double nanoseconds = statistics.Percentiles.Percentile(percentile);
            return (nanoseconds / 1000).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " μs";
        }
    }
}
