using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Furrowfield.Game;

/// <summary>How a recorded run ended.</summary>
public enum RunOutcome : byte { Unfinished = 0, Won = 1, Lost = 2, Fault = 3 }

/// <summary>Where one body stood at the samples of a run (every <see cref="ReplayFile.PoseEvery"/> physics steps from START).</summary>
public sealed class PoseTrack(string path)
{
    /// <summary>The body's scene object, by path.</summary>
    public string Path { get; } = path;
    public readonly List<Vector3> Positions = new();
    public readonly List<Quaternion> Rotations = new();
    public int Count => Positions.Count;

    /// <summary>The pose <paramref name="steps"/> physics steps after START, between the two samples round it; false past the last.</summary>
    public bool At(double steps, out Vector3 position, out Quaternion rotation)
    {
        // The first sample is taken after START's own step.
        double at = (steps - 1) / ReplayFile.PoseEvery;
        if (Count == 0 || at < 0 || at > Count - 1) { position = default; rotation = Quaternion.Identity; return false; }
        int i = Math.Min((int)at, Count - 1);
        int j = Math.Min(i + 1, Count - 1);
        float t = (float)(at - i);
        position = Vector3.Lerp(Positions[i], Positions[j], t);
        rotation = Quaternion.Slerp(Rotations[i], Rotations[j], t);
        return true;
    }
}

/// <summary>A replay that cannot be played as it is: damaged, from another version, or for a level there is not.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);

/// <summary>
/// One recorded run: what it was (level, vehicle, paint, settings, game version, physics step), how it ended (outcome,
/// time, the time at each checkpoint), its frames (an <see cref="Furrowfield.Engine.InputTape"/>), and the poses of the
/// vehicle and what it tows, for the ghost. The layout is in src/Game/replay/README.md.
/// </summary>
public sealed class ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "FFREPLAY"u8;
    /// <summary>The layout's version; a file of another layout is refused.</summary>
    public const ushort FormatVersion = 2;
    /// <summary>Physics steps between two pose samples (0.1 s).</summary>
    public const int PoseEvery = 5;
    /// <summary>The largest replay read: about 40 minutes of driving in a window.</summary>
    public const int MaxBytes = 32 << 20;

    /// <summary>The game's version, which a replay must match to be played.</summary>
    public static string GameVersion => Furrowfield.Game.GameVersion.Text;

    public string Version = GameVersion;
    public int Level;
    /// <summary>The vehicle model (the CarNo save key) and its paint as the garage left it.</summary>
    public int Vehicle;
    public string Paint = "";
    public int Night;
    /// <summary>Steering scheme: 0 buttons, 1 the on-screen wheel, 2 tilt.</summary>
    public int Steering;
    public bool CabView;
    /// <summary>The key bindings it was driven with: the tape holds keys, and these say what each one did.</summary>
    public Controls Bindings = new();
    /// <summary>The physics step and where the first frame found the step's accumulator.</summary>
    public double StepSeconds = 0.02, StepRemainder;
    public DateTime RecordedAt = DateTime.UtcNow;

    public RunOutcome Outcome;
    /// <summary>Physics steps from the load to START (-1 if never pressed) and from START to the outcome.</summary>
    public int StartStep = -1, RunSteps;
    /// <summary>Physics steps from START to each checkpoint counted.</summary>
    public List<int> Splits = new();

    public int Frames;
    public byte[] InputStart = [];
    public byte[] Tape = [];
    public List<PoseTrack> Poses = new();

    /// <summary>Seconds from START to the outcome.</summary>
    public double Seconds => RunSteps * StepSeconds;

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Version);
            w.Write(Level); w.Write(Vehicle); w.Write(Paint); w.Write(Night); w.Write(Steering); w.Write(CabView);
            Bindings.Write(w);
            w.Write(StepSeconds); w.Write(StepRemainder);
            w.Write(RecordedAt.ToBinary());
            w.Write((byte)Outcome); w.Write(StartStep); w.Write(RunSteps);
            w.Write(Splits.Count);
            foreach (int s in Splits) w.Write(s);
            w.Write(Frames);
            w.Write(InputStart.Length); w.Write(InputStart);
            w.Write(Tape.Length); w.Write(Tape);
            w.Write(Poses.Count);
            foreach (var track in Poses)
            {
                w.Write(track.Path);
                w.Write(track.Count);
                for (int i = 0; i < track.Count; i++)
                {
                    var p = track.Positions[i];
                    var q = track.Rotations[i];
                    w.Write(p.X); w.Write(p.Y); w.Write(p.Z);
                    w.Write(q.X); w.Write(q.Y); w.Write(q.Z); w.Write(q.W);
                }
            }
        }
        using var file = new MemoryStream();
        file.Write(Magic);
        file.Write(BitConverter.GetBytes(FormatVersion));
        file.Write(BitConverter.GetBytes((int)body.Length));
        body.Position = 0;
        body.CopyTo(file);
        file.Write(SHA256.HashData(file.ToArray()));
        return file.ToArray();
    }

    /// <summary>
    /// Reads a replay, refusing (<see cref="ReplayRefusedException"/>, with a sentence a player can read) anything that
    /// would not play as it was recorded: a file that is not a replay, cut short, changed since it was written, of
    /// another layout or game version, for a level the definitions do not have, or whose frames do not decode.
    /// </summary>
    public static ReplayFile Parse(byte[] bytes, Func<int, bool> levelExists)
    {
        const int head = 8 + 2 + 4, hash = 32;
        if (bytes.Length < Magic.Length || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRefusedException("it is not a replay file");
        if (bytes.Length < head + hash) throw new ReplayRefusedException("the file is cut short");
        ushort format = BitConverter.ToUInt16(bytes, 8);
        int length = BitConverter.ToInt32(bytes, 10);
        if (format != FormatVersion)
            throw new ReplayRefusedException($"it is a replay of layout {format}; this game reads layout {FormatVersion}");
        if (length < 0 || (long)head + length + hash > bytes.Length) throw new ReplayRefusedException("the file is cut short");
        if ((long)head + length + hash < bytes.Length) throw new ReplayRefusedException("the file has bytes after its end");
        var sum = SHA256.HashData(bytes.AsSpan(0, head + length));
        if (!sum.AsSpan().SequenceEqual(bytes.AsSpan(head + length, hash)))
            throw new ReplayRefusedException("the file was changed or damaged after it was written (its checksum does not match)");

        var f = new ReplayFile();
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, head, length), Encoding.UTF8);
            f.Version = r.ReadString();
            if (f.Version != GameVersion)
                throw new ReplayRefusedException($"it was recorded by version {f.Version} of the game; this is version {GameVersion}, where it would not drive the same");
            f.Level = r.ReadInt32(); f.Vehicle = r.ReadInt32(); f.Paint = r.ReadString(); f.Night = r.ReadInt32();
            f.Steering = r.ReadInt32(); f.CabView = r.ReadBoolean();
            f.Bindings = Controls.Read(r) ?? throw new ReplayRefusedException("the file's key bindings are not this game's");
            f.StepSeconds = r.ReadDouble(); f.StepRemainder = r.ReadDouble();
            f.RecordedAt = DateTime.FromBinary(r.ReadInt64());
            f.Outcome = (RunOutcome)r.ReadByte(); f.StartStep = r.ReadInt32(); f.RunSteps = r.ReadInt32();
            int splits = Count(r.ReadInt32(), 10_000);
            for (int i = 0; i < splits; i++) f.Splits.Add(r.ReadInt32());
            f.Frames = Count(r.ReadInt32(), 50_000_000);
            f.InputStart = r.ReadBytes(Count(r.ReadInt32(), 1 << 16));
            f.Tape = r.ReadBytes(Count(r.ReadInt32(), MaxBytes));
            int tracks = Count(r.ReadInt32(), 8);
            for (int k = 0; k < tracks; k++)
            {
                var track = new PoseTrack(r.ReadString());
                int n = Count(r.ReadInt32(), 1_000_000);
                for (int i = 0; i < n; i++)
                {
                    track.Positions.Add(new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
                    track.Rotations.Add(new Quaternion(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()));
                }
                f.Poses.Add(track);
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new ReplayRefusedException("the file holds more than a replay");
        }
        catch (EndOfStreamException) { throw new ReplayRefusedException("the file is cut short"); }
        if (!Enum.IsDefined(f.Outcome) || f.StepSeconds <= 0 || !double.IsFinite(f.StepRemainder) || f.Vehicle is < 0 or > 1)
            throw new ReplayRefusedException("the file's header holds values no run has");
        if (!levelExists(f.Level)) throw new ReplayRefusedException($"it is a run of level {f.Level + 1}, which this game does not have");
        return f;
    }

    static int Count(int n, int max) =>
        n >= 0 && n <= max ? n : throw new ReplayRefusedException("the file holds a count no run has");
}
