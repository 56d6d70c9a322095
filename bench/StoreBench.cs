/*
 * Measures store writes and reads against a real folder: setup opens a fresh one under the temp
 * path, and cleanup switches the store to memory before deleting it.
 */
using BenchmarkDotNet.Attributes;
using Furrowfield.Engine;

namespace Furrowfield.Bench;

/// <summary>Store latency: a durable write (one committed transaction) and a cached read.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    string dir = "";
    int value;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "ff-storebench-" + Guid.NewGuid().ToString("N"));
        SaveStore.Open(dir);
        for (int i = 0; i < 20; i++) SaveStore.SetInt("Level" + i, 3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveStore.UseInMemory();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Pre-increment gives each call a value different from the last, so no write repeats the
    /// stored number.
    /// </summary>
    [Benchmark]
    public void SetInt() => SaveStore.SetInt("TotalCoins", ++value);

    [Benchmark]
    public int GetInt() => SaveStore.GetInt("Level7");
}
