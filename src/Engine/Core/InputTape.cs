using System.IO.Compression;
using System.Numerics;

namespace Furrowfield.Engine;

/// <summary>Hears each frame's length and fed input before the frame uses them (<see cref="Runtime.Recorder"/>).</summary>
public interface IFrameRecorder
{
    void Frame(double seconds, InputState input);
}

/// <summary>
/// Plays recorded frames instead of the host's (<see cref="Runtime.Player"/>): each host frame it says how many
/// recorded frames to run, each one of its recorded length with its recorded input in place of the devices'.
/// </summary>
public interface IFramePlayer
{
    /// <summary>Recorded frames this host frame runs: 0 holds the scene still (it is only drawn), 2 or 4 play faster.</summary>
    int FramesFor(double hostSeconds);

    /// <summary>The length of the next recorded frame; false once the tape is over (the frame then runs on the host's time).</summary>
    bool NextFrame(out double seconds);

    /// <summary>After the devices were read: the player looks at them, then puts the frame's recorded input in their place.</summary>
    void Feed(InputState input);
}

/// <summary>
/// A run's frames as recorded: where the input stood when recording began, then each frame's length, what was fed and
/// whether something held the input from the game, the widgets code tapped, only what changed from the frame before, deflated. <see cref="Record"/> makes one, <see cref="Reader"/> plays it.
/// </summary>
public static class InputTape
{
    const int Seconds = 1, Keys = 2, Buttons = 4, Position = 8, Scroll = 16, Tilt = 32, Axes = 64, Held = 128, Taps = 256;

    /// <summary>Records frames into memory; <see cref="Bytes"/> gives the tape so far.</summary>
    public sealed class Record : IFrameRecorder
    {
        readonly MemoryStream raw = new();
        readonly BinaryWriter w;
        readonly FedInput now = new(), before = new();
        double lastSeconds = double.NaN;
        int unchanged;

        public Record(InputState startingFrom)
        {
            w = new BinaryWriter(raw);
            Start = startingFrom.SaveState();
            startingFrom.ReadFed(before);
            // The first frame says whether the input is held, whatever it is.
            before.Captured = !before.Captured;
        }

        /// <summary>The input as it stood when recording began.</summary>
        public byte[] Start { get; }
        public int Frames { get; private set; }

        readonly List<string> taps = new();

        /// <summary>A widget tapped by code since the last frame (by its object's path), played back as a tap.</summary>
        public void Tapped(string path) => taps.Add(path);

        public void Frame(double seconds, InputState input)
        {
            input.ReadFed(now);
            int flags = 0;
            if (BitConverter.DoubleToInt64Bits(seconds) != BitConverter.DoubleToInt64Bits(lastSeconds)) flags |= Seconds;
            int keysChanged = 0;
            for (int i = 0; i < FedInput.KeyCount; i++) if (now.Keys[i] != before.Keys[i]) keysChanged++;
            if (keysChanged > 0) flags |= Keys;
            for (int i = 0; i < 3; i++) if (now.Pointer[i] != before.Pointer[i]) flags |= Buttons;
            if (now.PointerPosition != before.PointerPosition) flags |= Position;
            if (now.Scroll != 0) flags |= Scroll;
            if (now.Acceleration != before.Acceleration) flags |= Tilt;
            if (!SameAxes(now.Axes, before.Axes)) flags |= Axes;
            if (now.Captured != before.Captured) flags |= Held;
            if (taps.Count > 0) flags |= Taps;
            Frames++;
            if (flags == 0) { unchanged++; return; }
            FlushUnchanged();
            w.Write7BitEncodedInt(flags);
            if ((flags & Seconds) != 0) { w.Write(seconds); lastSeconds = seconds; }
            if ((flags & Keys) != 0)
            {
                w.Write((byte)keysChanged);
                for (int i = 0; i < FedInput.KeyCount; i++)
                    if (now.Keys[i] != before.Keys[i]) { w.Write((byte)i); before.Keys[i] = now.Keys[i]; }
            }
            if ((flags & Buttons) != 0)
            {
                w.Write((byte)((now.Pointer[0] ? 1 : 0) | (now.Pointer[1] ? 2 : 0) | (now.Pointer[2] ? 4 : 0)));
                Array.Copy(now.Pointer, before.Pointer, 3);
            }
            if ((flags & Position) != 0) { w.Write(now.PointerPosition.X); w.Write(now.PointerPosition.Y); before.PointerPosition = now.PointerPosition; }
            if ((flags & Scroll) != 0) w.Write(now.Scroll);
            if ((flags & Tilt) != 0)
            {
                w.Write(now.Acceleration.X); w.Write(now.Acceleration.Y); w.Write(now.Acceleration.Z);
                before.Acceleration = now.Acceleration;
            }
            if ((flags & Axes) != 0)
            {
                w.Write((byte)now.Axes.Count);
                before.Axes.Clear();
                foreach (var kv in now.Axes) { w.Write(kv.Key); w.Write(kv.Value); before.Axes[kv.Key] = kv.Value; }
            }
            if ((flags & Held) != 0) { w.Write(now.Captured); before.Captured = now.Captured; }
            if ((flags & Taps) != 0)
            {
                w.Write7BitEncodedInt(taps.Count);
                foreach (var t in taps) w.Write(t);
                taps.Clear();
            }
        }

        void FlushUnchanged()
        {
            // A run of frames that changed nothing is one zero byte and its count.
            if (unchanged == 0) return;
            w.Write7BitEncodedInt(0);
            w.Write7BitEncodedInt(unchanged);
            unchanged = 0;
        }

        /// <summary>The frames so far, deflated.</summary>
        public byte[] Bytes()
        {
            FlushUnchanged();
            w.Flush();
            using var packed = new MemoryStream();
            using (var z = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw.GetBuffer(), 0, (int)raw.Length);
            return packed.ToArray();
        }
    }

    static bool SameAxes(Dictionary<string, float> a, Dictionary<string, float> b)
    {
        if (a.Count != b.Count) return false;
        foreach (var kv in a) if (!b.TryGetValue(kv.Key, out float v) || v != kv.Value) return false;
        return true;
    }

    /// <summary>
    /// Reads a tape back frame by frame. Every frame is decoded when the reader is made, so a damaged tape is refused
    /// (<see cref="InvalidDataException"/>) before anything plays.
    /// </summary>
    public sealed class Reader
    {
        readonly List<(double Seconds, FedInput Input)> frames = new();
        int next;

        public Reader(byte[] tape, int expectedFrames)
        {
            if (expectedFrames < 0 || expectedFrames > 50_000_000) throw new InvalidDataException("a tape of an impossible length");
            byte[] raw;
            try
            {
                using var z = new DeflateStream(new MemoryStream(tape), CompressionMode.Decompress);
                using var o = new MemoryStream();
                z.CopyTo(o);
                raw = o.ToArray();
            }
            catch (InvalidDataException) { throw new InvalidDataException("the tape does not unpack"); }
            var r = new BinaryReader(new MemoryStream(raw));
            var cur = new FedInput();
            double seconds = double.NaN;
            try
            {
                while (r.BaseStream.Position < raw.Length)
                {
                    int flags = r.Read7BitEncodedInt();
                    if (flags == 0)
                    {
                        int n = r.Read7BitEncodedInt();
                        if (n <= 0 || frames.Count + (long)n > expectedFrames) throw new InvalidDataException("the tape holds more frames than it says");
                        for (int k = 0; k < n; k++) frames.Add((seconds, Copy(cur)));
                        continue;
                    }
                    if ((flags & Seconds) != 0) seconds = r.ReadDouble();
                    if (!double.IsFinite(seconds) || seconds < 0 || seconds > 3600) throw new InvalidDataException("a frame of an impossible length");
                    if ((flags & Keys) != 0)
                    {
                        int n = r.ReadByte();
                        for (int k = 0; k < n; k++)
                        {
                            int key = r.ReadByte();
                            if (key >= FedInput.KeyCount) throw new InvalidDataException("a key the game does not know");
                            cur.Keys[key] = !cur.Keys[key];
                        }
                    }
                    if ((flags & Buttons) != 0)
                    {
                        int b = r.ReadByte();
                        for (int i = 0; i < 3; i++) cur.Pointer[i] = (b & (1 << i)) != 0;
                    }
                    if ((flags & Position) != 0) cur.PointerPosition = new Vector2(r.ReadSingle(), r.ReadSingle());
                    cur.Scroll = (flags & Scroll) != 0 ? r.ReadSingle() : 0;
                    if ((flags & Tilt) != 0) cur.Acceleration = new Vector3(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                    if ((flags & Axes) != 0)
                    {
                        int n = r.ReadByte();
                        cur.Axes.Clear();
                        for (int k = 0; k < n; k++) { string name = r.ReadString(); cur.Axes[name] = r.ReadSingle(); }
                    }
                    if (flags >= Taps * 2) throw new InvalidDataException("an unknown kind of change in the tape");
                    if ((flags & Held) != 0) cur.Captured = r.ReadBoolean();
                    if ((flags & Taps) != 0)
                    {
                        int n = r.Read7BitEncodedInt();
                        if (n <= 0 || n > 64) throw new InvalidDataException("a frame of impossibly many taps");
                        for (int k = 0; k < n; k++) cur.Taps.Add(r.ReadString());
                    }
                    if (frames.Count >= expectedFrames) throw new InvalidDataException("the tape holds more frames than it says");
                    frames.Add((seconds, Copy(cur)));
                    cur.Scroll = 0;
                    cur.Taps.Clear();
                }
            }
            catch (EndOfStreamException) { throw new InvalidDataException("the tape is cut short"); }
            if (frames.Count != expectedFrames) throw new InvalidDataException($"the tape holds {frames.Count} frames, not {expectedFrames}");
        }

        static FedInput Copy(FedInput f)
        {
            var c = new FedInput { PointerPosition = f.PointerPosition, Scroll = f.Scroll, Acceleration = f.Acceleration, Captured = f.Captured };
            Array.Copy(f.Keys, c.Keys, f.Keys.Length);
            Array.Copy(f.Pointer, c.Pointer, 3);
            foreach (var kv in f.Axes) c.Axes[kv.Key] = kv.Value;
            c.Taps.AddRange(f.Taps);
            return c;
        }

        public int Frames => frames.Count;
        /// <summary>Frames played so far.</summary>
        public int Played => next;
        public bool Over => next >= frames.Count;

        /// <summary>The next frame's length and input.</summary>
        public bool TryNext(out double seconds, out FedInput input)
        {
            if (next >= frames.Count) { seconds = 0; input = null!; return false; }
            (seconds, input) = frames[next++];
            return true;
        }
    }
}
