using Furrowfield.Engine;

// Writes ever larger values into the store in DIR and prints "ack N" after each round of writes has
// returned, until it is killed. Round N sets "slot" + (N % SlotCount) to N, then "n" to N.
// With "together" both keys of a round are one change (SaveStore.SetTogether).
// It resumes from the stored "n", so every run continues the previous one. It also stops when its
// standard input closes, so a test that dies leaves no writer behind.
if (args.Length is not (1 or 2) || args.Length == 2 && args[1] != "together")
{
    Console.Error.WriteLine("usage: StoreWriter DIR [together]");
    return 2;
}
bool together = args.Length == 2;

const int SlotCount = 16;
SaveStore.Open(args[0]);
if (SaveStore.FilePath == null)
    return 1;

var watchdog = new Thread(() =>
{
    Console.OpenStandardInput().CopyTo(Stream.Null);
    Environment.Exit(3);
})
{
    IsBackground = true,
};
watchdog.Start();

var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("open");
for (int n = SaveStore.GetInt("n") + 1; ; n++)
{
    if (together)
        SaveStore.SetTogether(("slot" + (n % SlotCount), n), ("n", n));
    else
    {
        SaveStore.SetInt("slot" + (n % SlotCount), n);
        SaveStore.SetInt("n", n);
    }
    stdout.WriteLine("ack " + n);
}
