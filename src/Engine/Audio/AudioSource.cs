using System.Runtime.InteropServices;
using R = Raylib_cs;

namespace Furrowfield.Engine;

/// <summary>The ears of the scene and the master volume (0 to 1) of everything played.</summary>
public sealed class AudioListener : Behaviour
{
    public static float Volume
    {
        get => AudioSystem.Current.volume;
        set => AudioSystem.Current.volume = FloatMath.Clamp01(value);
    }

    /// <summary>Pauses every sound while true.</summary>
    public static bool Pause { get => AudioSystem.Current.pause; set => AudioSystem.Current.pause = value; }

    /// <summary>The volume (0 to 1) of one group of sources, on top of the master volume.</summary>
    public static float GroupVolume(AudioGroup group) => AudioSystem.Current.groupVolume[(int)group];

    public static void SetGroupVolume(AudioGroup group, float volume) => AudioSystem.Current.groupVolume[(int)group] = FloatMath.Clamp01(volume);
}

/// <summary>What a source plays, for the player's volume of each: effects (the default) or a vehicle's engine.</summary>
public enum AudioGroup { Effects, Engine }

/// <summary>
/// Plays a clip: play, stop, loop, pitch and volume. Whether it is playing is known without a sound device
/// (a clip ends after its length divided by the pitch, in real time), so headless runs behave the same, silently.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal bool playing;
    internal double startedAt;
    internal object? Voice;
    internal bool restart;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set { field = FloatMath.Clamp01(value); } } = 1f;
    public AudioGroup Group { get; set; }

    /// <summary>What the device plays it at: its volume, its group's and the master volume.</summary>
    public float HeardVolume => Volume * AudioListener.GroupVolume(Group) * AudioListener.Volume;
    /// <summary>Highest pitch a source holds: ten times the clip's speed, an engine howling at its limit.</summary>
    public const float MaxPitch = 10f;
    /// <summary>
    /// Below this the device plays nothing (it cannot play at a pitch of 0, and slower is a sub-audible rumble):
    /// a source slowed to a crawl, as when the game is paused in slow motion, falls silent instead.
    /// </summary>
    public const float MinAudiblePitch = 0.05f;

    /// <summary>
    /// Playback speed from 0 to <see cref="MaxPitch"/>; also raises the note (an engine hum follows the revs with
    /// it). Reads back what was set, within that range, even below <see cref="MinAudiblePitch"/>.
    /// </summary>
    public float Pitch { get; set { field = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch); } } = 1f;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>Starts playing when enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip == null) return false;
            if (Loop) return true;
            if (Time.RealTime - startedAt >= Clip.Length / MathF.Max(Pitch, MinAudiblePitch)) playing = false;
            return playing;
        }
    }

    public void Play()
    {
        if (Clip == null) return;
        playing = true;
        restart = true;
        startedAt = Time.RealTime;
        AudioSystem.Started(this);
    }

    public void Stop()
    {
        playing = false;
        restart = false;
        AudioSystem.Stopped(this);
    }

    /// <summary>Plays a clip once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => AudioSystem.OneShot(clip, Volume * volumeScale * (Mute ? 0 : 1));

    protected internal override void OnEnable()
    {
        AudioSystem.Sources.Add(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        RenderRegistry.Remove(AudioSystem.Sources, this);
    }
}

/// <summary>
/// The sound device: opened when something first plays, once per process. With no device the game runs silent
/// and says so in one warning line. Each frame it brings the device in line with the sources.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    [ThreadStatic] static AudioSystem? idle;
    /// <summary>The current runtime's audio system.</summary>
    internal static AudioSystem Current => Runtime.Current?.Audio ?? (idle ??= new AudioSystem());

    // The sources and the listener's volume belong to a run; the device belongs to the process.
    internal readonly List<AudioSource> sources = new(16);
    internal float volume = 1f;
    internal readonly float[] groupVolume = [1f, 1f];
    internal bool pause;
    internal static List<AudioSource> Sources => Current.sources;
    static bool tried, ready;

    /// <summary>Whether sound reaches a device.</summary>
    public static bool DeviceReady => ready;
    /// <summary>Set false to never touch the device (the game stays silent without a warning).</summary>
    public static bool DeviceAllowed { get; set; } = true;

    /// <summary>Tests stand in for the device probe (true: a device opened).</summary>
    internal static Func<bool>? ProbeOverride;

    /// <summary>Forgets the probe so the next play tries again (tests).</summary>
    internal static void ForgetDevice() { tried = false; ready = false; }

    static bool EnsureDevice()
    {
        if (tried) return ready;
        tried = true;
        if (!DeviceAllowed) return false;
        if (ProbeOverride != null)
        {
            if (!ProbeOverride()) Log.Warning("audio: no sound device; the game runs silent");
            return false;   // a stand-in device plays nothing
        }
        try
        {
            using (QuietNativeOutput.Begin())
            {
                R.Raylib.SetTraceLogLevel(R.TraceLogLevel.None);
                R.Raylib.InitAudioDevice();
                ready = R.Raylib.IsAudioDeviceReady();
                R.Raylib.SetTraceLogLevel(R.TraceLogLevel.Warning);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready) Log.Warning("audio: no sound device; the game runs silent");
        return ready;
    }

    sealed class ClipSound { public R.Sound Sound; }
    sealed class Voice { public R.Sound Alias; public AudioClip? Clip; }

    static unsafe R.Sound SoundOf(AudioClip clip)
    {
        if (clip.Device is ClipSound cs) return cs.Sound;
        var pcm = new short[clip.samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * short.MaxValue);
        R.Sound sound;
        fixed (short* p = pcm)
        {
            var wave = new R.Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = 1, Data = p };
            sound = R.Raylib.LoadSoundFromWave(wave);
        }
        clip.Device = new ClipSound { Sound = sound };
        return sound;
    }

    internal static void Started(AudioSource s)
    {
        if (!EnsureDevice()) return;
        Sync(s);
    }

    internal static void Stopped(AudioSource s)
    {
        if (ready && s.Voice is Voice v) R.Raylib.StopSound(v.Alias);
    }

    internal static void OneShot(AudioClip? clip, float volume)
    {
        if (clip == null || !EnsureDevice()) return;
        var snd = SoundOf(clip);
        R.Raylib.SetSoundVolume(snd, volume);
        R.Raylib.PlaySound(snd);
    }

    static void Sync(AudioSource s)
    {
        var clip = s.Clip;
        if (clip == null) return;
        if (s.Voice is not Voice v || v.Clip != clip)
        {
            if (s.Voice is Voice old) R.Raylib.StopSound(old.Alias);
            v = new Voice { Alias = R.Raylib.LoadSoundAlias(SoundOf(clip)), Clip = clip };
            s.Voice = v;
        }
        bool audible = s.Pitch >= AudioSource.MinAudiblePitch;
        float vol = s.Mute || !audible ? 0 : s.HeardVolume;
        R.Raylib.SetSoundVolume(v.Alias, vol);
        R.Raylib.SetSoundPitch(v.Alias, MathF.Max(s.Pitch, AudioSource.MinAudiblePitch));
        bool wants = s.playing && !AudioListener.Pause;
        bool sounding = R.Raylib.IsSoundPlaying(v.Alias);
        if (s.restart) { R.Raylib.PlaySound(v.Alias); s.restart = false; }
        else if (wants && !sounding && s.Loop) R.Raylib.PlaySound(v.Alias);
        else if (!wants && sounding) R.Raylib.StopSound(v.Alias);
    }

    public void Draw()
    {
        if (!ready) return;
        for (int i = 0; i < sources.Count; i++) Sync(sources[i]);
    }

    public void SceneUnloading()
    {
        if (!ready) return;
        foreach (var s in sources) if (s.Voice is Voice v) R.Raylib.StopSound(v.Alias);
    }
}

/// <summary>
/// Hides what native libraries print to the standard streams while a device is probed (the sound libraries
/// print pages of errors when there is no sound card; the game prints its own single line instead).
/// </summary>
internal static class QuietNativeOutput
{
    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int fd, int fd2);
    [DllImport("libc", EntryPoint = "open")] static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
    [DllImport("libc", EntryPoint = "fflush")] static extern int Fflush(IntPtr stream);

    public readonly struct Scope : IDisposable
    {
        readonly int savedOut, savedErr;
        public Scope(int o, int e) { savedOut = o; savedErr = e; }
        public void Dispose()
        {
            if (savedErr < 0) return;
            Fflush(IntPtr.Zero);
            Dup2(savedOut, 1);
            Dup2(savedErr, 2);
            Close(savedOut);
            Close(savedErr);
        }
    }

    public static Scope Begin()
    {
        if (!OperatingSystem.IsLinux()) return new Scope(-1, -1);
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            Fflush(IntPtr.Zero);
            int o = Dup(1), e = Dup(2);
            int nul = Open("/dev/null", 1);
            if (o < 0 || e < 0 || nul < 0) return new Scope(-1, -1);
            Dup2(nul, 1);
            Dup2(nul, 2);
            Close(nul);
            return new Scope(o, e);
        }
        catch (Exception) { return new Scope(-1, -1); }
    }
}
