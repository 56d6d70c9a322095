using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// How the minimap lays the world out on the screen: a square of the screen shows <see cref="MetresAcross"/> of
/// ground centred on the player, north up or turned so the player's heading points up.
/// </summary>
public readonly struct MinimapView
{
    public Rect Area { get; }
    public Vector3 Centre { get; }
    /// <summary>The player's heading, degrees clockwise from north.</summary>
    public float Heading { get; }
    public bool Turns { get; }
    public float MetresAcross { get; }

    public MinimapView(Rect area, Vector3 centre, float heading, bool turns, float metresAcross)
    {
        Area = area;
        Centre = centre;
        Heading = heading;
        Turns = turns;
        MetresAcross = metresAcross;
    }

    public float PixelsPerMetre => Area.Width / MetresAcross;
    public Vector2 Middle => new(Area.X + Area.Width / 2, Area.Y + Area.Height / 2);

    /// <summary>Degrees the farm's picture is turned clockwise on the screen.</summary>
    public float MapTurn => Turns ? -Heading : 0f;

    /// <summary>Where a world point shows (it may fall outside <see cref="Area"/>).</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        float dx = world.X - Centre.X, dz = world.Z - Centre.Z;
        float h = Turns ? Heading * FloatMath.Deg2Rad : 0f;
        float across = dx * MathF.Cos(h) - dz * MathF.Sin(h);   // along the screen's right
        float ahead = dx * MathF.Sin(h) + dz * MathF.Cos(h);    // along the screen's up
        return Middle + new Vector2(across, -ahead) * PixelsPerMetre;
    }

    /// <summary>The clockwise screen angle of something heading <paramref name="worldHeading"/> on the ground.</summary>
    public float ScreenAngle(float worldHeading) => Turns ? worldHeading - Heading : worldHeading;

    public bool Shows(Vector2 p, float margin = 0) =>
        p.X >= Area.X + margin && p.X <= Area.X + Area.Width - margin && p.Y >= Area.Y + margin && p.Y <= Area.Y + Area.Height - margin;

    /// <summary>A point outside the square pulled in along the line from the middle to its edge, less a margin.</summary>
    public Vector2 ToEdge(Vector2 p, float margin)
    {
        var m = Middle;
        var d = p - m;
        float half = Area.Width / 2 - margin;
        float k = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return k <= half ? p : m + d * (half / k);
    }
}

/// <summary>What the minimap marks for one level: its route (start, steps, finish) and what the player moves.</summary>
public sealed class MinimapMarks
{
    /// <summary>The route's points: the start, each step of the route in order, then a push level's finish.</summary>
    public IReadOnlyList<Vector3> Route { get; }
    /// <summary>The broken-down, coupled or pushed vehicle, if the level has one.</summary>
    public SceneObject? Moved { get; }
    /// <summary>The line drawn for the route: through the same points and the bends of the road between them.</summary>
    public RouteLine Line { get; }

    public MinimapMarks(IReadOnlyList<Vector3> route, SceneObject? moved, RouteLine? line = null)
    {
        Route = route;
        Moved = moved;
        Line = line ?? new RouteLine(route.Select((p, i) => new RouteLine.Point(p, i, true)).ToArray());
    }

    /// <summary>The level's marks, read when its set-up is done (all its steps are still there).</summary>
    public static MinimapMarks Of(GamePlay gp)
    {
        var level = LevelDefinitions.Current[gp.LevelIndex];
        var root = Runtime.Current?.FindByPath(level.Root);
        var route = root != null ? FarmMap.RouteOf(root, gp.LevelIndex)?.Points : null;
        SceneObject? moved = SceneObject.FindByTag("Towed") ?? SceneObject.FindByTag("Pushed");
        if (moved == null && level.Pulls != null) moved = Runtime.Current?.FindByPath("/" + level.Pulls);
        return new MinimapMarks(route ?? [], moved, root != null ? RouteLine.Of(root) : null);
    }

    /// <summary>Index in <see cref="Route"/> of the point to make for next (past the steps: the finish, if any).</summary>
    public int NextIndex(RouteProgress progress) => Math.Min(progress.Reached + 1, Route.Count - 1);
}

/// <summary>
/// The minimap in a corner of the driving screen: the farm from above (a <see cref="FarmPlan"/>: the farm painted once per
/// run, each level's props over it, away from the frame), the level's route as a line with the next target marked in the compass's
/// colour (held at the edge when it is off the map), passed steps dimmed, the player's vehicle (or the walker) as
/// the compass's arrow and what it tows, pulls or pushes. North up, or turning with the vehicle when the save
/// store's "MinimapTurns" is 1. Drawn in the GUI pass inside this object's rectangle.
/// </summary>
public class Minimap : Behaviour
{
    /// <summary>Metres of ground across the map.</summary>
    public float MetresAcross = 320f;
    /// <summary>Where the plan is painted from: the farm's own scenery; the running level's root is added to it.</summary>
    public SceneObject[] Scenery = [];

    public MinimapMarks? Marks { get; private set; }
    GamePlay? markedFor;
    /// <summary>The level is played at night: the map is drawn darker, as the farm is.</summary>
    bool night;
    static readonly Color NightTint = new(0.5f, 0.52f, 0.62f);

    static readonly Color Frame = new(0.07f, 0.09f, 0.06f, 0.92f), RouteLine = new(1f, 1f, 1f, 0.9f),
        RouteShadow = new(0f, 0f, 0f, 0.55f), Passed = new(0.55f, 0.55f, 0.55f, 0.7f), MovedColour = new(1f, 0.6f, 0.1f),
        WalkerColour = new(0.25f, 0.5f, 0.95f);

    /// <summary>
    /// The plan is the run's: the farm's scenery painted once, each level's props over it, both off the frame's
    /// thread (one painting after another); the frame only copies the finished picture in.
    /// </summary>
    sealed class PlanOfRun
    {
        /// <summary>Made by the first painting (its pictures are large; headless runs never make one).</summary>
        public FarmPlan? Plan;
        public Task Painting = Task.CompletedTask;
        public bool FarmAsked;
        /// <summary>The level the last painting asked for is painted for, and the one the picture shows.</summary>
        public GamePlay? AskedFor, ShownFor;
        public double FarmMs, LevelMs;
        public PlanAtLoad? Hook;
    }

    /// <summary>Starts the farm's painting at the end of the gameplay scene's load, before its first frame.</summary>
    sealed class PlanAtLoad : IEngineSystem
    {
        public Minimap? Waiting;

        public void SceneLoaded()
        {
            if (Waiting is { } map && !map.SceneObject.IsDestroyed) map.AskForFarm(PerRun.Get<PlanOfRun>());
            Waiting = null;
        }
    }

    protected override void OnEnable()
    {
        var held = PerRun.Get<PlanOfRun>();
        if (!Application.HasWindow || held.FarmAsked || Runtime.Current is not { } rt) return;
        if (held.Hook == null) rt.AddSystem(held.Hook = new PlanAtLoad());
        held.Hook.Waiting = this;
    }

    public static bool TurnsWithVehicle => SaveStore.GetInt(SaveKeys.MinimapTurns) == 1;

    protected override void Update()
    {
        var gp = GamePlay.Live;
        if (gp != null && gp != markedFor)
        {
            markedFor = gp;
            Marks = MinimapMarks.Of(gp);
            night = NightMode.IsOn;
            // Headless nothing draws the map, so nothing paints it.
            if (Application.HasWindow) AskForPlan(gp);
        }
        ShowPlanWhenPainted();
    }

    /// <summary>Copies what the painting needs off the scene now (the level is set up) and paints it on a worker.</summary>
    void AskForPlan(GamePlay gp)
    {
        var held = PerRun.Get<PlanOfRun>();
        if (held.AskedFor == gp) return;
        AskForFarm(held);
        var level = Runtime.Current?.FindByPath(LevelDefinitions.Current[gp.LevelIndex].Root) is { } root
            ? PlanLayer.Of([root], LeftOffThePlan) : PlanLayer.Empty;
        held.AskedFor = gp;
        held.Painting = held.Painting.ContinueWith(_ =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            held.Plan!.PaintLevel(level);
            held.LevelMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>The farm's own scenery, copied once a run and painted on a worker.</summary>
    void AskForFarm(PlanOfRun held)
    {
        if (held.FarmAsked) return;
        held.FarmAsked = true;
        var farm = PlanLayer.Of(Scenery, LeftOffThePlan);
        held.Painting = held.Painting.ContinueWith(_ =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            (held.Plan ??= new FarmPlan()).PaintFarm(farm);
            held.FarmMs = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    void ShowPlanWhenPainted()
    {
        var held = PerRun.Get<PlanOfRun>();
        if (held.ShownFor == held.AskedFor || !held.Painting.IsCompleted) return;
        held.ShownFor = held.AskedFor;
        if (held.Painting.Exception is { } e)
        {
            Log.Warning($"minimap: the farm plan could not be painted ({e.InnerException?.Message ?? e.Message}); the map shows no ground");
            return;
        }
        held.Plan!.Show();
        Log.Info(held.FarmMs > 0
            ? $"minimap: farm plan painted in {held.FarmMs:0} ms and the level's part in {held.LevelMs:0} ms, away from the frame"
            : $"minimap: the level's part of the farm plan painted in {held.LevelMs:0} ms, away from the frame");
        held.FarmMs = 0;
    }

    /// <summary>The run's plan, and whether its picture shows the running level yet.</summary>
    public FarmPlan? Plan(GamePlay gp)
    {
        var held = PerRun.Get<PlanOfRun>();
        return held.ShownFor == gp ? held.Plan : null;
    }

    /// <summary>Waits for the painting asked for and shows it (a test's or a screenshot's wait; the game never waits).</summary>
    public void FinishPlan()
    {
        var held = PerRun.Get<PlanOfRun>();
        try { held.Painting.Wait(); }
        catch (AggregateException) { }
        ShowPlanWhenPainted();
    }

    /// <summary>The view for the running level now: centred on whoever the compass reads from.</summary>
    public MinimapView? View()
    {
        var gp = GamePlay.Live;
        var from = Wayfinder.BearerOf(gp);
        if (gp == null || from == null || GetComponent<UIRect>() is not { } rect) return null;
        var area = rect.ScreenRect;
        float side = MathF.Min(area.Width, area.Height);
        var square = new Rect(area.X + area.Width - side, area.Y, side, side);
        return new MinimapView(square, from.Position, Compass.Heading(from.Forward), TurnsWithVehicle, MetresAcross);
    }

    /// <summary>The route's gates and the vehicles move or go; the map marks them itself.</summary>
    static bool LeftOffThePlan(SceneObject o) =>
        o.Name == "CheckPoints" || o.HasTag("Towed") || o.HasTag("Pushed") || o.HasTag("CubeFinish") || o.GetComponent<PhysicsBody>() is { Kinematic: false };

    protected override void OnGuiPass()
    {
        // A full-screen ad covers the driving screen, the map with it.
        if (!GUI.Drawing || Input.CapturedBy != null || Marks == null || GamePlay.Live is not { } gp || View() is not { } view) return;
        var plan = Plan(gp);
        var a = view.Area;
        GUI.DrawRect(new Rect(a.X - 4, a.Y - 4, a.Width + 8, a.Height + 8), Frame);
        GUI.Clip(a);
        var was = GUI.Color;
        if (night) GUI.Color = was * NightTint;
        // Until its painting is done the map is drawn plain: the frame's colour, the route and marks on it.
        if (plan != null) DrawPlan(plan, view);
        GUI.Color = was;
        DrawRoute(view, gp);
        DrawMoved(view);
        GUI.Unclip();
        DrawNext(view, gp);
        DrawPlayer(view, gp);
        DrawNorth(view);
    }

    static void DrawPlan(FarmPlan plan, MinimapView view)
    {
        // The turned picture must still cover the square's corners: a part half as wide again, drawn as much larger.
        float grow = view.Turns ? 1.45f : 1f;
        float metres = view.MetresAcross * grow;
        var px = plan.PixelOf(view.Centre);
        float side = metres / plan.MetresPerPixel;
        var source = new Rect(px.X - side / 2, px.Y - side / 2, side, side);
        float screen = view.Area.Width * grow;
        var m = view.Middle;
        GUI.DrawTexture(new Rect(m.X - screen / 2, m.Y - screen / 2, screen, screen), plan.Picture, source, view.MapTurn);
    }

    void DrawRoute(MinimapView view, GamePlay gp)
    {
        var route = Marks!.Route;
        int next = Marks.NextIndex(gp.Route);
        var line = Marks.Line.Points;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var p = view.ToScreen(line[i].At);
            var q = view.ToScreen(line[i + 1].At);
            bool done = line[i + 1].Leg < next;
            GUI.DrawLine(p, q, done ? 3 : 6, RouteShadow);
            GUI.DrawLine(p, q, done ? 2 : 3, done ? Passed : RouteLine);
        }
        for (int i = 1; i < route.Count; i++)
        {
            if (i == next) continue;
            var p = view.ToScreen(route[i]);
            float r = i < next ? 2.5f : 4f;
            GUI.DrawRect(new Rect(p.X - r - 1, p.Y - r - 1, 2 * r + 2, 2 * r + 2), RouteShadow);
            GUI.DrawRect(new Rect(p.X - r, p.Y - r, 2 * r, 2 * r), i < next ? Passed : RouteLine);
        }
    }

    void DrawNext(MinimapView view, GamePlay gp)
    {
        // The compass's target, else the route's next point: on foot that is the hitch post.
        Vector3? at = Wayfinder.TargetOf(gp)?.Transform.Position;
        if (at == null && Marks!.Route.Count > 1) at = Marks.Route[Marks.NextIndex(gp.Route)];
        if (at == null) return;
        var p = view.ToScreen(at.Value);
        bool off = !view.Shows(p, 8);
        if (off) p = view.ToEdge(p, 8);
        // A diamond in the arrow head's colour, pulsing so it catches the eye.
        float size = (off ? 12 : 15) + 2.5f * MathF.Sin((float)Time.RealTime * 6f);
        Diamond(p, size + 4, new Color(0, 0, 0, 0.8f));
        Diamond(p, size, HudArrow.Head);
    }

    void DrawMoved(MinimapView view)
    {
        if (Marks!.Moved is not { } moved || !moved.ActiveInTree || moved.IsDestroyed) return;
        var t = moved.Transform;
        var p = view.ToScreen(t.Position);
        float k = view.PixelsPerMetre;
        float angle = view.ScreenAngle(Compass.Heading(t.Forward));
        Box(p, MathF.Max(5, 2.6f * k) + 3, MathF.Max(9, 7 * k) + 3, angle, new Color(0, 0, 0, 0.8f));
        Box(p, MathF.Max(5, 2.6f * k), MathF.Max(9, 7 * k), angle, MovedColour);
    }

    static void DrawPlayer(MinimapView view, GamePlay gp)
    {
        var p = view.Middle;
        bool onFoot = Wayfinder.OnFoot(gp);
        float size = onFoot ? 20 : 28;
        if (onFoot)
        {
            GUI.DrawRect(new Rect(p.X - 7, p.Y - 7, 14, 14), new Color(0, 0, 0, 0.8f));
            GUI.DrawRect(new Rect(p.X - 5, p.Y - 5, 10, 10), WalkerColour);
        }
        var arrow = HudArrow.Picture;
        GUI.DrawTexture(new Rect(p.X - size / 2, p.Y - size / 2, size, size), arrow, new Rect(0, 0, arrow.Width, arrow.Height), view.ScreenAngle(view.Heading));
    }

    GUIStyle? northStyle;

    void DrawNorth(MinimapView view)
    {
        northStyle ??= new GUIStyle { FontSize = 16, Alignment = TextAnchor.MiddleCenter, Normal = { TextColor = Color.White }, Padding = 0 };
        // An N on the frame where north lies.
        float angle = view.ScreenAngle(0) * FloatMath.Deg2Rad;
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var p = view.ToEdge(view.Middle + d * view.Area.Width, 0);
        var box = new Rect(p.X - 11, p.Y - 11, 22, 22);
        GUI.DrawRect(box, Frame);
        GUI.Label(box, "N", northStyle);
    }

    static void Diamond(Vector2 p, float size, Color c) => Box(p, size, size, 45, c);

    /// <summary>A filled rectangle turned clockwise about its centre.</summary>
    static void Box(Vector2 p, float width, float length, float degrees, Color c)
    {
        var was = GUI.Color;
        GUI.Color = c * was;
        GUI.DrawTexture(new Rect(p.X - width / 2, p.Y - length / 2, width, length), Texture2D.White, new Rect(0, 0, 1, 1), degrees);
        GUI.Color = was;
    }
}
