using System.Diagnostics;

namespace Packages.Bench;

/// <summary>
/// The three fetches of <see cref="DownloadBenchmarks"/>, alternated in one process so that all meet the same
/// load from the rest of the machine; prints the median time of each, the downloader's time against the
/// same work done by hand (the machine's limit for that work) and against the bare fetch, and the managed
/// memory each run allocates.
/// </summary>
public static class InterleavedComparison
{
    private static readonly string[] s_sides = ["bare", "same work", "downloader"];

    public static async Task RunAsync(int rounds)
    {
        foreach (var files in new[] { "1000 x 16 KiB", "8 x 8 MiB", "8 x 32 MiB" })
        {
            var bench = new DownloadBenchmarks { Files = files };
            await bench.Setup();
            var times = s_sides.Select(_ => new List<double>()).ToArray();
            var allocated = s_sides.Select(_ => new List<double>()).ToArray();
            try
            {
                for (int round = -2; round < rounds; round++)
                {
                    // Rotate which goes first, so none always meets another's write-back.
                    for (int turn = 0; turn < s_sides.Length; turn++)
                    {
                        int side = (turn + Math.Max(round, 0)) % s_sides.Length;
                        bench.EmptyTheCaches();
                        long before = GC.GetTotalAllocatedBytes(precise: true);
                        var clock = Stopwatch.StartNew();
                        await (side switch { 0 => bench.BareFetch(), 1 => bench.SameWork(), _ => bench.Downloader() });
                        double ms = clock.Elapsed.TotalMilliseconds;
                        if (round < 0) continue;
                        times[side].Add(ms);
                        allocated[side].Add(GC.GetTotalAllocatedBytes(precise: true) - before);
                    }
                }
            }
            finally
            {
                await bench.Cleanup();
            }
            double bare = LoadBenchmarks.Median(times[0]), same = LoadBenchmarks.Median(times[1]), downloader = LoadBenchmarks.Median(times[2]);
            Console.WriteLine($"{files,-14} bare {bare,7:0.0} ms  same work {same,7:0.0} ms  downloader {downloader,7:0.0} ms  " +
                              $"downloader / same work {downloader / same:0.00}  downloader / bare {downloader / bare:0.00}  " +
                              $"allocated per run: bare {LoadBenchmarks.Median(allocated[0]) / 1024:0} KiB, same work {LoadBenchmarks.Median(allocated[1]) / 1024:0} KiB, downloader {LoadBenchmarks.Median(allocated[2]) / 1024:0} KiB");
        }
    }
}
