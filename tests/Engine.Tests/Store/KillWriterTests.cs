using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;
using Xunit.Abstractions;

namespace Furrowfield.Engine.Tests.Store;

/// <summary>
/// Kills a writer process (tests/StoreWriter) with SIGKILL at random moments and checks after each kill
/// that the store opens cleanly and holds every write the writer acknowledged.
/// </summary>
[Collection(Furrowfield.Engine.Tests.ProcessWide.Name)]
public sealed class KillWriterTests : IDisposable
{
    // The suite's own run is short; FURROWFIELD_KILLS=1000 runs the long one outside it.
    static readonly int Kills = int.TryParse(Environment.GetEnvironmentVariable("FURROWFIELD_KILLS"), out int k) && k > 0 ? k : 60;
    const int SlotCount = 16; // as in StoreWriter
    const int SigKill = 9;

    readonly StoreFixture fx = new();
    readonly ITestOutputHelper output;

    public KillWriterTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => fx.Dispose();

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>
    /// Each round writes its slot and "n" as two writes, or as one change of both keys (<c>together</c>): then a
    /// kill never leaves the slot of a round without its "n", nor "n" without its slot.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryAcknowledgedWriteSurvivesSigkill(bool together)
    {
        Assert.True(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS(), "needs POSIX signals");
        int seed = Environment.TickCount;
        var rng = new Random(seed);
        int stored = 0; // "n" as found after the previous kill
        int writesSeen = 0, earlyKills = 0, unacknowledgedLanded = 0;

        for (int round = 0; round < Kills; round++)
        {
            string where = "seed " + seed + ", kill " + round;
            using var writer = WriterRun.Start(fx.Dir, together);
            try
            {
                if (rng.Next(8) == 0)
                {
                    // Now and then while the runtime starts or the store is being opened.
                    earlyKills++;
                    Thread.Sleep(rng.Next(0, 120));
                }
                else
                {
                    Assert.True(writer.Opened.Wait(TimeSpan.FromSeconds(20)), where + ": writer never opened the store: " + writer.Stderr);
                    Thread.Sleep(rng.Next(0, 25));
                    Thread.SpinWait(rng.Next(0, 20000));
                }
                Assert.False(writer.Process.HasExited, where + ": writer ended by itself: " + writer.Stderr);
                Assert.Equal(0, kill(writer.Process.Id, SigKill));
                writer.Finish();
            }
            finally
            {
                writer.EnsureDead();
            }

            int acked = writer.LastAck;
            SaveStore.Open(fx.Dir);
            Assert.True(fx.Errors.Count == 0, where + ": " + string.Join(" | ", fx.Errors));
            Assert.Equal(fx.DbPath, SaveStore.FilePath);
            Assert.Empty(fx.SetAsideFiles());

            // The write of the round after the last acknowledged one may or may not have landed.
            int floor = Math.Max(stored, acked);
            int n = SaveStore.GetInt("n");
            Assert.True(n == floor || n == floor + 1, where + $": n = {n}, acknowledged {acked}, stored before {stored}");
            for (int slot = 0; slot < SlotCount; slot++)
            {
                int expected = LastRoundOfSlot(slot, n);
                int actual = SaveStore.GetInt("slot" + slot);
                bool nextRoundLanded = !together && (n + 1) % SlotCount == slot && actual == n + 1;
                Assert.True(actual == expected || nextRoundLanded, where + $": slot{slot} = {actual}, expected {expected} (n = {n})");
            }
            SaveStore.UseInMemory();
            if (n == floor + 1) unacknowledgedLanded++;
            writesSeen += n - stored;
            stored = n;
        }
        output.WriteLine($"seed {seed}, {(together ? "one change a round" : "two writes a round")}: {Kills} kills ({earlyKills} early), {writesSeen} rounds, " +
            $"{unacknowledgedLanded} times the round in flight had landed");
        // A busy machine slows the writer; a quarter of a round per kill still shows writes were in flight.
        Assert.True(writesSeen * 4 > Kills, "the writer barely wrote anything: " + writesSeen + " rounds");
    }

    /// <summary>The last round up to <paramref name="n"/> that wrote this slot, or 0.</summary>
    static int LastRoundOfSlot(int slot, int n)
    {
        if (n < 1) return 0;
        int last = n - ((n - slot) % SlotCount + SlotCount) % SlotCount;
        return last >= 1 ? last : 0;
    }

    /// <summary>One writer process with its acknowledgement lines read as they arrive.</summary>
    sealed class WriterRun : IDisposable
    {
        public Process Process { get; }
        public ManualResetEventSlim Opened { get; } = new();
        readonly Thread reader;
        readonly StringBuilder stderr = new();
        volatile int lastAck;

        public int LastAck => lastAck;
        public string Stderr { get { lock (stderr) return stderr.ToString(); } }

        WriterRun(Process process)
        {
            Process = process;
            reader = new Thread(ReadAcks) { IsBackground = true };
            reader.Start();
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            process.BeginErrorReadLine();
        }

        public static WriterRun Start(string dir, bool together)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardInput = true, // the writer quits when this closes
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add(dll);
            info.ArgumentList.Add(dir);
            if (together) info.ArgumentList.Add("together");
            return new WriterRun(Process.Start(info)!);
        }

        /// <summary>Only whole lines count: a line cut by the kill acknowledges nothing.</summary>
        void ReadAcks()
        {
            var stream = Process.StandardOutput.BaseStream;
            var line = new StringBuilder();
            var buffer = new byte[4096];
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
                for (int i = 0; i < read; i++)
                {
                    char c = (char)buffer[i];
                    if (c != '\n') { line.Append(c); continue; }
                    string text = line.ToString();
                    line.Clear();
                    if (text == "open") Opened.Set();
                    else if (text.StartsWith("ack ", StringComparison.Ordinal)) lastAck = int.Parse(text.AsSpan(4));
                }
            }
        }

        public void Finish()
        {
            Assert.True(Process.WaitForExit(10000), "writer did not die");
            Process.WaitForExit();
            Assert.True(reader.Join(10000), "writer output not drained");
        }

        public void EnsureDead()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit(10000);
            }
        }

        public void Dispose()
        {
            EnsureDead();
            Process.Dispose();
            Opened.Dispose();
        }
    }
}
