using Microsoft.Data.Sqlite;

namespace Furrowfield.Engine.Tests.Store;

/// <summary>A private data folder and a runtime (whose store the test uses) per test, and the error lines logged meanwhile.</summary>
public sealed class StoreFixture : IDisposable
{
    public Runtime Runtime { get; } = new();
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "ff-store-" + Guid.NewGuid().ToString("N"));
    public List<string> Errors { get; } = new();
    public string DbPath => Path.Combine(Dir, SaveStore.FileName);

    /// <summary>Runs statements straight against a store file, as a hand edit or an older build would.</summary>
    public static void Sql(string path, params string[] statements)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        foreach (string s in statements)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    public StoreFixture()
    {
        Directory.CreateDirectory(Dir);
        Log.LineWritten += Capture;
    }

    void Capture(string line)
    {
        if (line.StartsWith("ERROR", StringComparison.Ordinal))
            lock (Errors) Errors.Add(line);
    }

    /// <summary>Files beside the store that were set aside as unreadable.</summary>
    public string[] SetAsideFiles() =>
        Directory.GetFiles(Dir, SaveStore.FileName + ".corrupt-*").Where(f => !f.EndsWith("-wal") && !f.EndsWith("-journal")).ToArray();

    public void Dispose()
    {
        Log.LineWritten -= Capture;
        Runtime.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
