namespace Furrowfield.Engine;

/// <summary>The frame loop: the seven stages of a frame and the calls of each.</summary>
public sealed partial class Runtime
{
    readonly CallList updateList = new(FrameCall.Update), fixedList = new(FrameCall.OnStep),
        lateList = new(FrameCall.OnLateFrame), guiList = new(FrameCall.OnGuiPass);
    double accumulator;

    /// <summary>Hears each frame's length and fed input, before the frame uses them (a replay being recorded).</summary>
    public IFrameRecorder? Recorder { get; set; }

    /// <summary>Plays recorded frames in place of the host's (a replay being watched).</summary>
    public IFramePlayer? Player { get; set; }

    /// <summary>Game time gathered towards the next physics step; a replay starts where its recording did.</summary>
    public double StepRemainder { get => accumulator; set => accumulator = value >= 0 && value < Clock.FixedDeltaTime ? value : 0; }

    /// <summary>
    /// Runs one frame of the given unscaled length in seconds; while a <see cref="Player"/> plays, the host's frame
    /// runs as many recorded frames as it asks for (only the last one is drawn), or none, the scene held still.
    /// </summary>
    public void Tick(double unscaledSeconds)
    {
        Current = this;
        if (Player is { } player)
        {
            int n = player.FramesFor(unscaledSeconds);
            if (n <= 0) { StillFrame(player); return; }
            for (int i = 0; i < n && Player == player; i++)
            {
                bool taped = player.NextFrame(out double seconds);
                RunFrame(taped ? seconds : unscaledSeconds, draw: i == n - 1, player);
            }
            return;
        }
        RunFrame(unscaledSeconds, draw: true, null);
    }

    /// <summary>A host frame of a held replay: the devices are read and the scene drawn; nothing moves.</summary>
    void StillFrame(IFramePlayer player)
    {
        foreach (var s in Systems) s.ReadInput();
        player.Feed(Input);
        bool drawn = false;
        foreach (var s in Systems)
        {
            if (s is IDrawSystem) drawn = true;
            s.Draw();
        }
        if (!drawn) RunGuiPass();
        ApplySceneLoad();
    }

    void RunFrame(double unscaledSeconds, bool draw, IFramePlayer? player)
    {
        // The cap keeps a stall from running a burst of physics steps; real time still counts the whole stall.
        double real = unscaledSeconds > 0 ? unscaledSeconds : 0;
        double dt = Math.Min(real, Options.MaxFrameTime);
        // The frame that loaded a scene lasted as long as the load: the new scene did not live through that time.
        if (loadEndedLastFrame) dt = Math.Min(dt, Clock.FixedDeltaTime);
        loadEndedLastFrame = false;
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = (float)dt;
        Clock.RealTime += real;
        float scale = Clock.TimeScale;
        Clock.FrameDelta = (float)(dt * scale);

        // 0. outside work: repeatable runs first let simulated outside services catch up to this real time
        if (Options.Repeatable) foreach (var o in outside) o.CatchUp(Clock.RealTime);
        RunPosted();
        // Changes a full or locked disk did not take are tried again now and then.
        Store.RetryHeldWrites(Clock.RealTime);

        // 1. input
        foreach (var s in Systems) s.ReadInput();
        if (player != null) player.Feed(Input);
        else Recorder?.Frame(unscaledSeconds, Input);
        Input.EndOfInputRead((float)dt);
        foreach (var s in Systems) s.AfterInput();

        // 2. physics steps
        RunPendingStarts();
        accumulator += dt * scale;
        double step = Clock.FixedDeltaTime;
        // Slack keeps a step from slipping to the next frame through float error in the sum.
        while (accumulator + 1e-9 >= step)
        {
            accumulator -= step;
            if (accumulator < 0) accumulator = 0;
            Clock.InFixedStep = true;
            try
            {
                CallAll(fixedList);
                foreach (var s in Systems) GuardedStep(s, Clock.FixedDeltaTime);
            }
            finally { Clock.InFixedStep = false; }
        }
        Clock.GameTime += dt * scale;

        // 3. per-frame calls
        RunPendingStarts();
        CallAll(updateList);

        // 4. timed sequences
        Scheduler.ResumeTimed();

        // 5. late per-frame calls
        RunPendingStarts();
        CallAll(lateList);

        // 6. drawing (the GUI pass runs inside the draw system, or here when there is none)
        // A replay played faster draws only its host frame's last frame.
        bool drawn = false;
        foreach (var s in Systems)
        {
            if (s is IDrawSystem) drawn = true;
            if (draw) s.Draw();
        }
        if (!drawn) RunGuiPass();

        // 7. end of frame
        Scheduler.ResumeEndOfFrame();
        ApplyDestroys();
        ApplySceneLoad();
    }

    /// <summary>Calls every behaviour's OnGuiPass; the draw system calls this after drawing the UI.</summary>
    public void RunGuiPass() => CallAll(guiList);

    void CallAll(CallList list)
    {
        var call = list.Call;
        int slot = (int)call;
        list.Iterating = true;
        int pass = ++list.Pass;
        var items = list.Items;
        int before = items.Count;
        for (int i = 0; i < items.Count; i++)
        {
            list.Cursor = i;
            var b = items[i];
            if (b == null || b.life != ComponentLife.Running) continue;
            // Switched off and on again after its call in this pass, it sits again at the end: one call a pass.
            if (i >= before && b.lastPass[slot] == pass) continue;
            try
            {
                switch (call)
                {
                    case FrameCall.Update: b.Update(); break;
                    case FrameCall.OnStep: b.OnStep(); break;
                    case FrameCall.OnLateFrame: b.OnLateFrame(); break;
                    case FrameCall.OnGuiPass: b.OnGuiPass(); break;
                }
            }
            catch (Exception e)
            {
                ReportFault(b, CallNames[slot], e);
            }
        }
        list.Iterating = false;
        list.Compact();
    }

    static readonly string[] CallNames = Enum.GetNames<FrameCall>();

    void RunPendingStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            // A behaviour disabled, re-enabled or destroyed since it was queued may stand here twice or no longer wait.
            var b = pendingStart[i];
            if (b.life != ComponentLife.StartPending) continue;
            b.life = ComponentLife.Running;
            SafeCall(b, "Start", b.Start);
        }
        pendingStart.Clear();
    }

    /// <summary>Logs a fault in a behaviour call as one error line; the frame goes on.</summary>
    internal static void ReportFault(Behaviour b, string call, Exception e)
    {
        string where = b.IsDestroyed && b.SceneObject == null ? b.GetType().Name : b.ToString();
        Log.Error($"{where}: {call}: {e.GetType().Name}: {e.Message}");
    }

    /// <summary>One system's physics step; a fault in it is logged (the physics world names the body) and the frame goes on.</summary>
    static void GuardedStep(IEngineSystem s, float dt)
    {
        try
        {
            s.PhysicsStep(dt);
            (s as PhysicsWorld)?.CheckBodies();
        }
        catch (Exception e)
        {
            if (s is PhysicsWorld world) world.StepFault(e);
            else Log.Error($"{s.GetType().Name}: physics step: {e.GetType().Name}: {e.Message}");
        }
    }

    internal void SafeCall(Behaviour b, string call, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportFault(b, call, e); }
    }
}
