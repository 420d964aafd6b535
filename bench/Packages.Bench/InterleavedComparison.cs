using System.Diagnostics;

namespace Packages.Bench;

/// <summary>
/// The same two fetches as <see cref="DownloadBenchmarks"/>, alternated in one process so that both meet the
/// same load from the rest of the machine; prints the median time of each and the downloader's throughput
/// relative to the bare fetch, and the managed memory each run allocates.
/// </summary>
public static class InterleavedComparison
{
    public static async Task RunAsync(int rounds)
    {
        foreach (var files in new[] { "1000 x 16 KiB", "8 x 8 MiB", "8 x 32 MiB" })
        {
            var bench = new DownloadBenchmarks { Files = files };
            await bench.Setup();
            var bare = new List<double>();
            var downloader = new List<double>();
            var bareAlloc = new List<long>();
            var downloaderAlloc = new List<long>();
            try
            {
                for (int round = -2; round < rounds; round++)
                {
                    // Alternate which goes first, so neither always meets the other's write-back.
                    bool bareFirst = round % 2 == 0;
                    for (int turn = 0; turn < 2; turn++)
                    {
                        bool isBare = bareFirst == (turn == 0);
                        bench.EmptyTheCaches();
                        long allocated = GC.GetTotalAllocatedBytes(precise: true);
                        var clock = Stopwatch.StartNew();
                        await (isBare ? bench.BareFetch() : bench.Downloader());
                        double ms = clock.Elapsed.TotalMilliseconds;
                        allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                        if (round < 0) continue;
                        (isBare ? bare : downloader).Add(ms);
                        (isBare ? bareAlloc : downloaderAlloc).Add(allocated);
                    }
                }
            }
            finally
            {
                await bench.Cleanup();
            }
            double b = Median(bare), d = Median(downloader);
            Console.WriteLine($"{files,-14} bare {b,7:0.0} ms  downloader {d,7:0.0} ms  throughput ratio {b / d:0.00}  " +
                              $"allocated per run: bare {Median(bareAlloc) / 1024.0:0} KiB, downloader {Median(downloaderAlloc) / 1024.0:0} KiB");
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    private static double Median(List<long> values) => Median(values.Select(v => (double)v).ToList());
}
