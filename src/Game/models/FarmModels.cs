/*
 * Turns a kind name into a shared 3D model and puts it on a scene object. When an object is
 * created, FarmModel asks FarmModels.Get for its Kind, and Get either returns the cached model or
 * runs the matching recipe once and stores the result. A recipe fills a ModelBuilder with coloured
 * boxes, tapers, cylinders and spheres and ends with Build. Vehicle recipes place their parts
 * around the body centre and leave out the road wheels, which are kinds of their own, while people
 * and props stand on y 0. The cache is the only state that changes, and a lock guards it, so a
 * loading screen can fill it before the objects exist.
 */
using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Shows one of the farm's models, built from primitives the first time any object asks for it and shared
/// after that. The scene templates in models.scene, fleet.scene and props.scene put one on every vehicle and prop.
/// </summary>
public sealed class FarmModel : Behaviour
{
    /// <summary>Which model: see <see cref="FarmModels.Kinds"/>.</summary>
    public string Kind = "";
    /// <summary>Whether it throws a sun shadow (small or flat things may not need one).</summary>
    public bool CastShadows = true;

    /// <summary>
    /// Null until OnCreate has found a model, and it stays null when Kind names no recipe, so
    /// callers must check it.
    /// </summary>
    public ModelRenderer? Renderer { get; private set; }

    protected override void OnCreate()
    {
        // Kind and CastShadows are read just once, here. Setting either of them later changes
        // nothing on screen.
        var model = FarmModels.Get(Kind);
        // An unknown or empty Kind is reported with the object's path and the list of valid names,
        // and the object then simply stays without a model. Nothing is thrown, so the rest of the
        // scene still comes up.
        if (model == null)
        {
            Log.Warning($"{SceneObject.Path}: FarmModel: no model called \"{Kind}\" (known: {string.Join(", ", FarmModels.Kinds)})");
            return;
        }
        // A renderer that is already on the object is reused, which keeps the object from ending
        // up with two.
        Renderer = SceneObject.GetComponent<ModelRenderer>() ?? SceneObject.AddComponent<ModelRenderer>();
        // Get hands out one instance per kind, so treat the model as read-only: a change made
        // through one object would concern the others of that kind too.
        Renderer.Model = model;
        Renderer.CastShadows = CastShadows;
    }
}

/// <summary>The recipes of the farm's models, in metres, X right, Y up, Z forward.</summary>
public static class FarmModels
{
    /// <summary>
    /// Names are matched exactly, including case. The values are functions, not finished models,
    /// and that matters for start-up order as well as for cost: static fields are initialised from
    /// top to bottom, so Dark and Black further down are not set yet while this table is made.
    /// Calling a recipe here directly would build it with unset colours. To add a model, write its
    /// method and give it one entry; Kinds and the warning in FarmModel follow by themselves.
    /// </summary>
    static readonly Dictionary<string, Func<Model>> recipes = new()
    {
        ["Tractor"] = Tractor,
        ["TractorRearTyre"] = () => Tyre("TractorRearTyre", 0.8f, 0.5f, H("#E8B21E"), 18, true),
        ["TractorFrontTyre"] = () => Tyre("TractorFrontTyre", 0.5f, 0.3f, H("#E8B21E"), 14, true),
        ["Pickup"] = Pickup,
        ["PickupTyre"] = () => Tyre("PickupTyre", 0.42f, 0.3f, H("#C9CDD2"), 22, false),
        ["CargoTruck"] = CargoTruck,
        ["Tanker"] = Tanker,
        ["TruckTyre"] = () => Tyre("TruckTyre", 0.5f, 0.35f, H("#B9BDC2"), 22, false),
        ["Bus"] = Bus,
        ["Jeep"] = Jeep,
        ["OffRoader"] = OffRoader,
        ["OffRoadTyre"] = () => Tyre("OffRoadTyre", 0.45f, 0.34f, H("#2E2E2E"), 16, true),
        ["Farmer"] = Farmer,
        ["Oak"] = Oak,
        ["Pine"] = Pine,
        ["Bush"] = Bush,
        ["Hedge"] = Hedge,
        ["Fence"] = Fence,
        ["Gate"] = Gate,
        ["Barn"] = Barn,
        ["Shed"] = Shed,
        ["House"] = House,
        ["Silo"] = Silo,
        ["HayBale"] = HayBale,
        ["HayBlock"] = HayBlock,
        ["HayStack"] = HayStack,
        ["Sign"] = Sign,
        ["LampPost"] = LampPost,
        ["Checkpoint"] = () => Arch("Checkpoint", H("#FF7A00"), false),
        ["Finish"] = () => Arch("Finish", H("#FFFFFF"), true),
        ["Rock"] = Rock,
        ["WaterTrough"] = WaterTrough,
    };

    /// <summary>
    /// Finished models by kind. Get is the only method that touches it, and only while holding the
    /// lock on it. Entries are never removed, so a model lives until the program ends.
    /// </summary>
    static readonly Dictionary<string, Model> built = new();

    /// <summary>
    /// The valid values for FarmModel.Kind. Reading them builds nothing.
    /// </summary>
    public static IEnumerable<string> Kinds => recipes.Keys;

    /// <summary>The shared model of that kind, or null when there is no such recipe.</summary>
    public static Model? Get(string kind)
    {
        // The lock is held while the recipe runs. Two threads asking for the same kind therefore
        // get the same instance and the work is done once, but a request for a different kind also
        // waits until the build is over.
        lock (built)
        {
            // An empty kind is simply not found and leads to null, which PrepareScenes relies on
            // when a scene gives no Kind. A null kind makes the dictionary lookup throw.
            if (built.TryGetValue(kind, out var m)) return m;
            if (!recipes.TryGetValue(kind, out var recipe)) return null;
            // The model is stored only after the recipe has returned. If a recipe throws, nothing
            // is cached and the next request runs it again.
            return built[kind] = recipe();
        }
    }

    /// <summary>
    /// Text that does not parse as a colour gives white without any message, so a typing mistake in
    /// a recipe shows up only as a white part.
    /// </summary>
    static Color H(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.White;
    /// <summary>
    /// Takes doubles so that recipes can mix plain literals such as -0.45 with float expressions
    /// without casts.
    /// </summary>
    static Vector3 V(double x, double y, double z) => new((float)x, (float)y, (float)z);
    static readonly Color White = Color.White;
    /// <summary>
    /// Shared by many recipes, so changing this shade or Black below recolours frames, axles,
    /// grilles and posts across the vehicles and props.
    /// </summary>
    static readonly Color Dark = H("#2A2B2D");
    static readonly Color Black = H("#151515");

    // ------------------------------------------------------------------ wheels

    /// <summary>A wheel turning about X: tyre with tread, painted rim with holes, hub.</summary>
    static Model Tyre(string name, float r, float w, Color rim, int lugs, bool chevron)
    {
        // Parts are sized from r and w, with the axle through the origin along X. The owner can
        // then spin the wheel about its own X axis without it wobbling.
        var b = new ModelBuilder(name);
        // The plain tyre body is 0.04 m smaller than r, which leaves room for the tread blocks
        // that bring the wheel out to about its nominal radius.
        b.Cylinder("Rubber", H("#262626"), Vector3.Zero, r - 0.04f, w, V(0, 0, 90), 24);
        // Tread blocks are spread evenly round the wheel: 18 of them stand 20 degrees apart. For
        // chevron tread keep the count even, because the blocks alternate sides and an odd count
        // would put the last and the first on the same side.
        for (int i = 0; i < lugs; i++)
        {
            float a = i * MathF.Tau / lugs;
            var rot = Matrix4x4.CreateRotationX(a);
            if (chevron)
            {
                // Even blocks go to +X and odd ones to -X. For the tractor's rear tyre, w 0.5
                // gives offsets of 0.11 and -0.11, and the yaw of 0.35 radians changes sign with
                // the side, which forms the V pattern.
                float side = (i % 2 == 0 ? 1 : -1) * w * 0.22f;
                // System.Numerics applies the left matrix first: the block is yawed on the spot,
                // moved sideways and out to the rim, then swung round the axle. In another order
                // the blocks would not sit on the tread. With r 0.8 the block is centred at 0.76
                // and is 0.09 thick, so it reaches 0.805.
                b.BoxAt("Rubber", H("#1E1E1E"), Matrix4x4.CreateRotationY(side > 0 ? 0.35f : -0.35f) * Matrix4x4.CreateTranslation(side, r - 0.04f, 0) * rot, V(w * 0.5f, 0.09f, 0.12f));
            }
            else
                b.BoxAt("Rubber", H("#1E1E1E"), Matrix4x4.CreateTranslation(0, r - 0.03f, 0) * rot, V(w * 0.96f, 0.05f, r * 0.2f));
        }
        // Rim and hub are longer than the tyre is wide, by 0.01 m and 0.04 m on each side. Without
        // that excess their end faces would lie level with or inside the rubber and not show.
        b.Cylinder("PaintedMetal", rim, Vector3.Zero, r * 0.6f, w + 0.02f, V(0, 0, 90), 16);
        b.Cylinder("Chrome", White, Vector3.Zero, r * 0.2f, w + 0.08f, V(0, 0, 90), 10);
        // The holes are black plates, not real openings. They sit at 0.4 r, between the hub at 0.2
        // r and the rim edge at 0.6 r, and stand about 7 mm out from the rim face on both sides of
        // the wheel.
        for (int i = 0; i < 5; i++)
        {
            var rot = Matrix4x4.CreateRotationX(i * MathF.Tau / 5);
            foreach (float x in new[] { -1f, 1f })
                b.BoxAt("DarkMetal", Black, Matrix4x4.CreateTranslation(x * (w * 0.5f + 0.012f), r * 0.4f, 0) * rot, V(0.01f, r * 0.14f, r * 0.14f));
        }
        return b.Build();
    }

    // ------------------------------------------------------------------ player vehicles

    /// <summary>
    /// The farm tractor, body centre at the origin, ground at y -1.2: big rear wheels at (+-1.0, -0.4, -1.1)
    /// radius 0.8, front wheels at (+-0.85, -0.7, 1.35) radius 0.5.
    /// </summary>
    static Model Tractor()
    {
        // The ground height follows from the wheels: -0.4 - 0.8 at the rear and -0.7 - 0.5 at the
        // front both give -1.2. Changing a tyre radius or an axle height on one end only would
        // tilt the tractor or lift a wheel.
        var b = new ModelBuilder("Tractor");
        // engine and chassis
        b.Box("DarkMetal", Dark, V(0, -0.45, 0.5), V(0.8f, 0.5f, 3.0f));
        b.Box("DarkMetal", Dark, V(0, -0.55, 1.35), V(1.3f, 0.16f, 0.22f));                 // front axle
        b.Box("DarkMetal", Dark, V(0, -0.42, -1.1), V(1.7f, 0.22f, 0.3f));                  // rear axle housing
        b.Taper("TractorPaint", White, V(0, 0.05, 1.05), V(0.95f, 0.75f, 2.0f), V2(0.86f, 0.97f), V2(0, -0.02f));   // bonnet
        b.Box("DarkMetal", Black, V(0, 0.02, 2.06), V(0.8f, 0.62f, 0.05f));                  // grille
        // Five bars rise from y -0.2 to 0.24 in steps of 0.11. Their front is at z 2.10 and the
        // grille's at 2.085, so they stand proud of it instead of vanishing inside.
        for (int i = 0; i < 5; i++) b.Box("Chrome", White, V(0, -0.2f + i * 0.11f, 2.09f), V(0.76f, 0.025f, 0.02f));
        foreach (float x in new[] { -0.3f, 0.3f })
            b.Box("HeadLamp", White, V(x, 0.33f, 2.07f), V(0.2f, 0.12f, 0.05f));
        b.Box("DarkMetal", Dark, V(0, -0.5, 2.2), V(1.0f, 0.36f, 0.3f));                    // front weight
        b.Cylinder("Chrome", H("#8D8D8D"), V(0.33f, 0.95f, 1.45f), 0.06f, 1.3f);             // exhaust
        b.Cylinder("DarkMetal", Black, V(0.33f, 1.62f, 1.45f), 0.075f, 0.08f);
        b.Box("Glass", White, V(0, 0.58, 1.25), V(0.12f, 0.3f, 0.12f));                     // air intake bowl
        // cab
        b.Box("TractorPaint", White, V(0, -0.05, -1.05), V(1.25f, 0.55f, 1.3f));              // cab base
        b.Box("DarkMetal", Dark, V(0, 0.2, -1.05), V(1.3f, 0.06f, 1.4f));                     // floor plate
        // The four posts fix the cab's outline. They run from y 0.22, inside the floor plate, to
        // 1.62, inside the roof, so no gap shows at either end.
        foreach (float x in new[] { -0.62f, 0.62f })
            foreach (float z in new[] { -0.42f, -1.68f })
                b.Box("DarkMetal", Dark, V(x, 0.92f, z), V(0.07f, 1.4f, 0.07f));               // posts
        b.Taper("TractorPaint", White, V(0, 1.66, -1.05), V(1.45f, 0.14f, 1.5f), V2(0.92f, 0.92f), Vector2.Zero);   // roof
        // The glass is cut to fit between the posts: inner faces at x 0.585 on both sides give the
        // width 1.17, and those at z -0.455 and -1.645 give the side windows their 1.19. Move a
        // post and these sizes must follow.
        b.Box("Glass", White, V(0, 0.92, -0.42), V(1.17f, 1.36f, 0.03f));                    // windscreen
        b.Box("Glass", White, V(0, 0.92, -1.68), V(1.17f, 1.36f, 0.03f));                    // rear window
        foreach (float x in new[] { -0.62f, 0.62f })
            b.Box("Glass", White, V(x, 0.92f, -1.05f), V(0.03f, 1.36f, 1.19f));              // side windows
        b.Box("Seat", H("#303030"), V(0, 0.45, -1.3), V(0.5f, 0.45f, 0.45f));
        b.Box("Seat", H("#303030"), V(0, 0.8, -1.5), V(0.5f, 0.55f, 0.1f));
        // The steering wheel and its column below share the same tilt of -55 degrees, which keeps
        // the disc square to the column. Change both together.
        b.Cylinder("DarkMetal", Black, V(0, 0.75, -0.72), 0.2f, 0.04f, V(-55, 0, 0), 14);      // steering wheel
        b.Cylinder("DarkMetal", Black, V(0, 0.5, -0.62), 0.03f, 0.5f, V(-55, 0, 0), 6);
        // x is only a sign here. Each offset is multiplied by it, so one set of numbers makes both
        // the left and the right side.
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box("DarkMetal", Dark, V(x * 0.8f, 1.12f, -0.48f), V(0.35f, 0.03f, 0.03f));     // mirror arms
            b.Box("Chrome", H("#DDE6EE"), V(x * 0.98f, 1.12f, -0.5f), V(0.03f, 0.26f, 0.17f));
            // rear fenders over the big wheels
            b.Taper("TractorPaint", White, V(x * 1.0f, 0.48f, -1.1f), V(0.6f, 0.12f, 1.7f), V2(1, 0.75f), Vector2.Zero);
            // This plate and the next continue the fender down in front of and behind the wheel.
            // They lie 0.86 m either side of the axle at z -1.1 and tilt opposite ways. The
            // fender's flat top has its underside at y 0.42, just 2 cm above the tyre's nominal
            // top at 0.4, so a larger wheel would cut through it.
            b.Box("TractorPaint", White, V(x * 1.0f, 0.2f, -0.24f), V(0.6f, 0.5f, 0.06f), V(-30, 0, 0));
            b.Box("TractorPaint", White, V(x * 1.0f, 0.2f, -1.96f), V(0.6f, 0.5f, 0.06f), V(30, 0, 0));
            b.Box("TailLamp", White, V(x * 1.12f, 0.3f, -1.99f), V(0.14f, 0.1f, 0.04f));
            b.Box("HeadLamp", White, V(x * 0.55f, 1.58f, -0.32f), V(0.16f, 0.1f, 0.05f));      // work lamps
            // front mudguards
            b.Taper("TractorPaint", White, V(x * 0.85f, -0.1f, 1.35f), V(0.34f, 0.06f, 1.0f), V2(1, 0.7f), Vector2.Zero);
        }
        b.Cylinder("Beacon", H("#FF9A1A"), V(0.45f, 1.8f, -1.35f), 0.09f, 0.15f, default, 10);
        // rear hitch: drawbar and pin at (0, -0.75, -2.05)
        b.Box("DarkMetal", Dark, V(0, -0.75, -1.8), V(0.25f, 0.1f, 0.6f));
        b.Cylinder("Chrome", White, V(0, -0.7, -2.0), 0.04f, 0.2f, default, 8);
        b.Box("DarkMetal", Dark, V(0, -0.2, -1.85), V(0.7f, 0.5f, 0.15f));
        return b.Build();
    }

    /// <summary>
    /// Used for the two pairs a taper takes, each in the order X, Z: the size of the top relative
    /// to the base, and how far the top is shifted. A top of (1, 0.75) on the 1.7 m tractor fender
    /// keeps its width and shortens its upper face to 1.275 m.
    /// </summary>
    static Vector2 V2(double x, double y) => new((float)x, (float)y);

    /// <summary>The pickup, body centre at the origin, ground at y -0.87: wheels at (+-0.85, -0.45, +-1.6) radius 0.42.</summary>
    static Model Pickup()
    {
        // Wheel centres at y -0.45 less the radius 0.42 give the ground at -0.87, so the body
        // height and the PickupTyre radius belong together.
        var b = new ModelBuilder("Pickup");
        b.Box("DarkMetal", Dark, V(0, -0.45, 0), V(1.2f, 0.2f, 4.6f));                      // frame
        b.Box("PickupPaint", White, V(0, -0.08, 0.05), V(1.94f, 0.62f, 4.9f));               // lower body
        b.Taper("PickupPaint", White, V(0, 0.32, 1.7), V(1.9f, 0.2f, 1.5f), V2(0.95f, 0.96f), V2(0, -0.02f));   // bonnet
        b.Box("PickupPaint", White, V(0, 0.45, 0.25), V(1.86f, 0.45f, 1.55f));               // cab lower
        // The glass narrows to about 1.66 by 1.11 m at the top, and its shift of -0.12 puts the
        // top's centre at z 0.08. The roof below uses that same z and nearly the same size, so
        // changing the slope means moving the roof too.
        b.Taper("Glass", White, V(0, 0.95, 0.2), V(1.8f, 0.56f, 1.5f), V2(0.92f, 0.74f), V2(0, -0.12f));   // windows all round
        b.Taper("PickupPaint", White, V(0, 1.26, 0.08), V(1.68f, 0.07f, 1.1f), V2(0.98f, 0.96f), Vector2.Zero);    // roof
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box("PickupPaint", White, V(x * 0.86f, 0.95f, 0.12f), V(0.06f, 0.56f, 0.12f)); // door pillar
            b.Box("DarkMetal", Black, V(x * 0.975f, 0.1f, 0.28f), V(0.01f, 0.55f, 0.015f)); // door gap
            b.Box("Chrome", White, V(x * 0.98f, 0.3f, 0.05f), V(0.03f, 0.04f, 0.18f));       // door handle
            b.Box("DarkMetal", Black, V(x * 1.02f, 0.78f, 0.95f), V(0.1f, 0.04f, 0.08f));    // mirror arm
            b.Box("DarkMetal", Black, V(x * 1.1f, 0.82f, 0.92f), V(0.06f, 0.2f, 0.26f));     // mirror
            b.Box("Chrome", H("#DDE6EE"), V(x * 1.08f, 0.82f, 0.92f), V(0.02f, 0.17f, 0.22f));
            foreach (float z in new[] { -1.6f, 1.6f })
            {
                b.Taper("DarkMetal", Dark, V(x * 0.99f, 0.1f, z), V(0.12f, 0.12f, 1.12f), V2(1, 0.8f), Vector2.Zero);   // arch flare
            }
            // The sides run from z -2.455 to -0.405, where they meet the tailgate at -2.45 and the
            // bed's front wall at -0.42. A longer bed needs all of these moved together.
            b.Box("PickupPaint", White, V(x * 0.92f, 0.47f, -1.43f), V(0.1f, 0.5f, 2.05f));  // bed sides
            b.Box("DarkMetal", Dark, V(x * 0.92f, 0.73f, -1.43f), V(0.14f, 0.03f, 2.05f));   // bed rail caps
            b.Box("HeadLamp", White, V(x * 0.7f, 0.16f, 2.5f), V(0.38f, 0.16f, 0.04f));
            b.Box("TailLamp", White, V(x * 0.9f, 0.4f, -2.47f), V(0.14f, 0.3f, 0.04f));
            b.Box("DarkMetal", Black, V(x * 0.6f, -0.55f, -2.1f), V(0.1f, 0.1f, 0.5f));
        }
        b.Box("DarkMetal", Black, V(0, 0.12, 2.49), V(0.95f, 0.3f, 0.04f));                  // grille
        for (int i = 0; i < 4; i++) b.Box("Chrome", White, V(0, 0.0f + i * 0.08f, 2.51f), V(0.9f, 0.02f, 0.02f));
        b.Box("DarkMetal", Dark, V(0, 0.2, -0.42), V(1.8f, 0.55f, 0.08f));                   // bed front wall
        b.Box("DarkMetal", H("#34302B"), V(0, 0.18, -1.43), V(1.74f, 0.05f, 2.05f));         // bed floor
        b.Box("PickupPaint", White, V(0, 0.47, -2.45), V(1.9f, 0.5f, 0.06f));                // tailgate
        b.Box("Chrome", White, V(0, -0.3, 2.55), V(2.0f, 0.2f, 0.16f));                      // bumpers
        b.Box("Chrome", White, V(0, -0.3, -2.52), V(2.0f, 0.18f, 0.14f));
        b.Box("DarkMetal", Black, V(0, -0.3, -2.62), V(0.12f, 0.08f, 0.2f));                 // tow hitch at (0, -0.3, -2.7)
        // A sphere is given by its full size on each axis, unlike a cylinder, which takes a
        // radius. This tow ball is therefore 0.1 m across, and its lower end sinks 1 cm into the
        // hitch.
        b.Sphere("Chrome", White, V(0, -0.22f, -2.68f), V(0.1f, 0.1f, 0.1f), 8, 6);
        b.Box("Seat", H("#3A3A3A"), V(0, 0.6, 0.0), V(1.6f, 0.4f, 0.5f));                    // bench seat
        b.Box("Seat", H("#3A3A3A"), V(0, 0.95, -0.28), V(1.6f, 0.6f, 0.12f));
        b.Box("DarkMetal", Black, V(0, 0.72, 0.72), V(1.7f, 0.2f, 0.3f));                    // dashboard
        b.Cylinder("DarkMetal", Black, V(-0.45f, 0.85f, 0.5f), 0.17f, 0.04f, V(-60, 0, 0), 12);
        return b.Build();
    }

    // ------------------------------------------------------------------ towed and pushed vehicles

    static void Cab(ModelBuilder b, string paint, Color color, float z, float width, float groundY)
    {
        // A flat-fronted truck cab: front face at z + 1.0, floor above the wheels.
        b.Box(paint, color, V(0, groundY + 1.5f, z), V(width, 1.7f, 2.0f));
        // Everything in the cab is measured from z, width and groundY, so a lorry can shift it as
        // a unit. With z 2.6 the front face is at 3.6, and the windscreen is centred on that face
        // so that half its thickness shows.
        b.Box("Glass", White, V(0, groundY + 1.95f, z + 1.0f), V(width * 0.86f, 0.7f, 0.04f));
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box("Glass", White, V(x * width * 0.5f, groundY + 1.95f, z + 0.35f), V(0.04f, 0.6f, 0.9f));
            b.Box("HeadLamp", White, V(x * width * 0.36f, groundY + 0.85f, z + 1.02f), V(0.36f, 0.18f, 0.04f));
            // Mirror and arm are measured from the cab's side, not from the middle. At width 2.4
            // the side is at 1.2, the mirror at 1.4, and the 0.2 m arm on the next line fills the
            // space between them at any width.
            b.Box("DarkMetal", Black, V(x * (width * 0.5f + 0.2f), groundY + 1.9f, z + 0.8f), V(0.06f, 0.4f, 0.2f));
            b.Box("DarkMetal", Black, V(x * (width * 0.5f + 0.1f), groundY + 1.9f, z + 0.8f), V(0.2f, 0.04f, 0.04f));
        }
        b.Box("DarkMetal", Black, V(0, groundY + 1.05f, z + 1.02f), V(width * 0.5f, 0.4f, 0.04f));
        b.Box("DarkMetal", Dark, V(0, groundY + 0.55f, z + 1.05f), V(width + 0.05f, 0.3f, 0.2f));
        b.Box(paint, color, V(0, groundY + 2.4f, z - 0.1f), V(width * 0.9f, 0.12f, 1.6f));
    }

    /// <summary>A box lorry: cab in front, cargo box behind. Ground at y -1.3, wheels at (+-1.05, -0.8, 2.4 / -2.0) radius 0.5.</summary>
    static Model CargoTruck()
    {
        var b = new ModelBuilder("CargoTruck");
        // Heights are written as g plus the height above the road, which makes them easy to check:
        // the wheels' -0.8 less their radius 0.5 is -1.3.
        const float g = -1.3f;
        b.Box("DarkMetal", Dark, V(0, g + 0.75f, 0), V(1.2f, 0.3f, 7.2f));
        Cab(b, "PaintedMetal", H("#2F6DB5"), 2.6f, 2.4f, g);
        // The box covers z -3.5 to 1.3 and the cab's back is at 1.6, leaving a gap of 0.3 m. A
        // longer box has to grow backwards, and the seam and tail lamps at z -3.52 must then move
        // with it.
        b.Box("PaintedMetal", H("#E9E6DD"), V(0, g + 2.1f, -1.1f), V(2.5f, 2.5f, 4.8f));      // cargo box
        // Made 0.02 m larger than the box in width and length, so that it lies 1 cm outside the
        // faces. At equal size the two surfaces would coincide and flicker.
        b.Box("PaintedMetal", H("#2F6DB5"), V(0, g + 1.6f, -1.1f), V(2.52f, 0.35f, 4.82f));    // stripe
        b.Box("DarkMetal", Dark, V(0, g + 2.1f, -3.52f), V(0.04f, 2.3f, 0.04f));
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box("TailLamp", White, V(x * 1.1f, g + 0.9f, -3.52f), V(0.2f, 0.14f, 0.04f));
            b.Box("DarkMetal", Black, V(x * 1.05f, g + 1.0f, 2.4f), V(0.5f, 0.1f, 1.2f));        // mudguards
            b.Box("DarkMetal", Black, V(x * 1.05f, g + 1.0f, -2.0f), V(0.5f, 0.1f, 1.2f));
        }
        // The eye's front end is at 3.65 + 0.15 = 3.8, the point named for coupling. Moving this
        // box without moving whatever couples to it would leave a visible gap.
        b.Box("DarkMetal", Black, V(0, g + 0.7f, 3.65f), V(0.3f, 0.2f, 0.3f));               // tow eye at (0, -0.6, 3.8)
        return b.Build();
    }

    /// <summary>A tank lorry: same chassis and wheels as the cargo truck, a silver tank behind the cab.</summary>
    static Model Tanker()
    {
        var b = new ModelBuilder("Tanker");
        const float g = -1.3f;
        b.Box("DarkMetal", Dark, V(0, g + 0.75f, 0), V(1.2f, 0.3f, 7.2f));
        Cab(b, "PaintedMetal", H("#C7372F"), 2.6f, 2.4f, g);
        // The quarter turn about X lays the cylinder along Z. It then covers z -3.4 to 1.2.
        b.Cylinder("Chrome", H("#D8DCDF"), V(0, g + 2.05f, -1.1f), 1.1f, 4.6f, V(90, 0, 0), 24);
        // The rounded ends are centred exactly on the cylinder's two ends, and 2.2 across matches
        // its radius of 1.1. Being 0.6 deep, each bulges out by 0.3 m while its other half stays
        // hidden in the tank.
        b.Sphere("Chrome", H("#D8DCDF"), V(0, g + 2.05f, 1.2f), V(2.2f, 2.2f, 0.6f), 16, 8);
        b.Sphere("Chrome", H("#D8DCDF"), V(0, g + 2.05f, -3.4f), V(2.2f, 2.2f, 0.6f), 16, 8);
        for (int i = 0; i < 3; i++)
        {
            // Gives z -2.8, -1.1 and 0.6, which is even about the tank's middle at -1.1. The
            // bands' radius of 1.13 lifts them 3 cm off the tank.
            float z = -2.8f + i * 1.7f;
            b.Cylinder("DarkMetal", Dark, V(0, g + 2.05f, z), 1.13f, 0.12f, V(90, 0, 0), 24, false);   // bands
        }
        b.Box("PaintedMetal", H("#F2C230"), V(0, g + 3.2f, -1.1f), V(0.5f, 0.1f, 3.6f));     // walkway
        b.Cylinder("DarkMetal", Dark, V(0, g + 3.2f, -0.2f), 0.3f, 0.1f, default, 12);
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box("TailLamp", White, V(x * 1.0f, g + 0.9f, -3.5f), V(0.2f, 0.14f, 0.04f));
            b.Box("DarkMetal", Black, V(x * 1.05f, g + 1.0f, -2.0f), V(0.5f, 0.1f, 1.2f));
        }
        b.Box("DarkMetal", Black, V(0, g + 0.7f, 3.65f), V(0.3f, 0.2f, 0.3f));
        return b.Build();
    }

    /// <summary>A country bus: ground at y -1.4, wheels at (+-1.05, -0.9, 3.2 / -3.0) radius 0.5.</summary>
    static Model Bus()
    {
        var b = new ModelBuilder("Bus");
        // The road surface in model space: wheel centres at -0.9 less the radius 0.5. Heights
        // below are added to it.
        const float g = -1.4f;
        var yellow = H("#F0B323");
        b.Box("PaintedMetal", yellow, V(0, g + 1.1f, 0), V(2.5f, 1.3f, 10f));                   // lower body
        b.Box("Glass", White, V(0, g + 2.2f, 0.1f), V(2.46f, 0.9f, 9.6f));                      // window band
        b.Taper("PaintedMetal", yellow, V(0, g + 2.8f, 0), V(2.5f, 0.35f, 10f), V2(0.92f, 0.98f), Vector2.Zero);  // roof
        // Nine pillars a side, from z -4.3 to 4.1 in steps of 1.05. They reach x 1.26 while the
        // glass ends at 1.23, so they divide one long glass block into what looks like separate
        // windows.
        for (int i = 0; i < 9; i++)
            foreach (float x in new[] { -1f, 1f })
                b.Box("PaintedMetal", yellow, V(x * 1.24f, g + 2.2f, -4.3f + i * 1.05f), V(0.04f, 0.9f, 0.1f));   // pillars
        b.Box("PaintedMetal", H("#1F1F1F"), V(0, g + 1.35f, 0), V(2.52f, 0.12f, 10.02f));       // rub rail
        b.Box("Glass", White, V(0, g + 2.15f, 5.0f), V(2.3f, 1.1f, 0.05f));                     // windscreen
        b.Box("DarkMetal", Black, V(0, g + 0.6f, 5.05f), V(2.55f, 0.3f, 0.15f));
        b.Box("PaintedMetal", H("#FFFFFF"), V(0, g + 2.85f, 5.0f), V(1.4f, 0.25f, 0.06f));      // destination board
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box("HeadLamp", White, V(x * 0.9f, g + 0.9f, 5.02f), V(0.35f, 0.2f, 0.04f));
            b.Box("TailLamp", White, V(x * 1.0f, g + 1.0f, -5.02f), V(0.2f, 0.35f, 0.04f));
            b.Box("DarkMetal", Black, V(x * 1.45f, g + 2.2f, 4.9f), V(0.06f, 0.35f, 0.2f));     // mirrors
            b.Box("DarkMetal", Black, V(x * 1.35f, g + 2.45f, 4.95f), V(0.25f, 0.04f, 0.04f));
        }
        // Stands outside the sign loop because the door is on the +X side only. Its glass goes 1
        // cm further out again so that it is not buried in the door.
        b.Box("DarkMetal", Black, V(1.26f, g + 1.3f, 3.9f), V(0.03f, 2.1f, 1.0f));              // door
        b.Box("Glass", White, V(1.27f, g + 1.6f, 3.9f), V(0.03f, 1.2f, 0.8f));
        b.Box("DarkMetal", Black, V(0, g + 0.6f, 5.15f), V(0.3f, 0.2f, 0.3f));                  // tow eye at (0, -0.8, 5.3)
        return b.Build();
    }

    /// <summary>An open jeep with a roll bar: ground at y -0.85, wheels at (+-0.8, -0.4, +-1.25) radius 0.45.</summary>
    static Model Jeep()
    {
        var b = new ModelBuilder("Jeep");
        var olive = H("#5B6B3A");
        b.Box("DarkMetal", Dark, V(0, -0.4, 0), V(1.1f, 0.2f, 3.4f));
        b.Box("PaintedMetal", olive, V(0, 0.0, 0), V(1.6f, 0.7f, 3.5f));                         // tub
        b.Box("PaintedMetal", olive, V(0, 0.42, 1.15), V(1.5f, 0.18f, 1.2f));                    // bonnet
        b.Box("DarkMetal", Black, V(0, 0.08, 1.76), V(1.0f, 0.5f, 0.04f));                       // grille
        // Seven slats at x -0.42 to 0.42, 0.14 apart, placed slightly in front of the black grille
        // so that it shows between them.
        for (int i = 0; i < 7; i++) b.Box("PaintedMetal", olive, V(-0.42f + i * 0.14f, 0.08f, 1.78f), V(0.05f, 0.46f, 0.03f));
        foreach (float x in new[] { -1f, 1f })
        {
            b.Cylinder("HeadLamp", White, V(x * 0.6f, 0.15f, 1.78f), 0.1f, 0.06f, V(90, 0, 0), 12);
            b.Box("TailLamp", White, V(x * 0.72f, 0.1f, -1.77f), V(0.12f, 0.12f, 0.04f));
            b.Taper("PaintedMetal", olive, V(x * 0.85f, 0.36f, 1.25f), V(0.25f, 0.06f, 0.95f), V2(1, 0.7f), Vector2.Zero);   // wings
            b.Taper("PaintedMetal", olive, V(x * 0.85f, 0.36f, -1.25f), V(0.25f, 0.06f, 0.95f), V2(1, 0.7f), Vector2.Zero);
            b.Box("DarkMetal", Dark, V(x * 0.72f, 0.95f, -0.5f), V(0.06f, 1.1f, 0.06f));         // roll bar
            b.Box("Seat", H("#3A3328"), V(x * 0.4f, 0.45f, -0.2f), V(0.5f, 0.25f, 0.5f));
            b.Box("Seat", H("#3A3328"), V(x * 0.4f, 0.75f, -0.45f), V(0.5f, 0.5f, 0.1f));
        }
        // Joins the tops of the two roll-bar posts, which end at y 1.5. Its length of 1.5 reaches
        // just to their outer faces at x 0.75.
        b.Box("DarkMetal", Dark, V(0, 1.5, -0.5), V(1.5f, 0.06f, 0.06f));
        b.Box("Glass", White, V(0, 0.8, 0.55), V(1.4f, 0.55f, 0.03f), V(-10, 0, 0));           // windscreen
        b.Box("DarkMetal", Dark, V(0, 1.08, 0.6), V(1.45f, 0.05f, 0.05f));
        // The spare is turned to face backwards, unlike the road wheels. The olive disc on the
        // next line is 0.02 m longer, so it shows 1 cm beyond the rubber on each face.
        b.Cylinder("Rubber", H("#222222"), V(0, 0.25f, -1.9f), 0.4f, 0.28f, V(90, 0, 0), 18);   // spare wheel
        b.Cylinder("PaintedMetal", olive, V(0, 0.25f, -1.9f), 0.24f, 0.3f, V(90, 0, 0), 12);
        b.Box("Chrome", White, V(0, -0.3, 1.85), V(1.7f, 0.14f, 0.12f));
        b.Box("DarkMetal", Black, V(0, -0.35, 1.95), V(0.2f, 0.12f, 0.2f));                     // tow eye at (0, -0.35, 2.05)
        return b.Build();
    }

    /// <summary>A boxy off-roader with roof rack and snorkel: ground at y -1.0, wheels at (+-0.85, -0.55, +-1.4) radius 0.45.</summary>
    static Model OffRoader()
    {
        var b = new ModelBuilder("OffRoader");
        var paint = H("#8C2B24");
        b.Box("DarkMetal", Dark, V(0, -0.5, 0), V(1.2f, 0.2f, 4.0f));
        b.Box("PaintedMetal", paint, V(0, -0.05, 0), V(1.85f, 0.75f, 4.3f));
        b.Box("PaintedMetal", paint, V(0, 0.38, 1.55), V(1.8f, 0.12f, 1.2f));
        b.Box("Glass", White, V(0, 0.72, -0.55), V(1.8f, 0.56f, 2.9f));
        b.Box("PaintedMetal", H("#E8E4DA"), V(0, 1.05, -0.55), V(1.82f, 0.1f, 2.95f));            // white roof
        b.Box("DarkMetal", Dark, V(0, 1.2, -0.55), V(1.6f, 0.05f, 2.4f));                         // roof rack
        foreach (float x in new[] { -1f, 1f })
        {
            // These rails bridge the space between the white roof, whose top is at y 1.1, and the
            // rack, whose underside is at 1.175. Without them the rack would float.
            b.Box("DarkMetal", Dark, V(x * 0.8f, 1.14f, -0.55f), V(0.05f, 0.14f, 2.4f));
            // The first and last pillars are centred on the ends of the glass, at z 0.9 and -2.0,
            // and so cover its corners. If the glass changes length, these two must follow.
            foreach (float z in new[] { 0.9f, -0.2f, -1.2f, -2.0f })
                b.Box("PaintedMetal", paint, V(x * 0.9f, 0.72f, z), V(0.04f, 0.56f, 0.1f));     // pillars
            b.Box("HeadLamp", White, V(x * 0.6f, 0.1f, 2.16f), V(0.3f, 0.18f, 0.04f));
            b.Box("TailLamp", White, V(x * 0.8f, 0.15f, -2.16f), V(0.14f, 0.25f, 0.04f));
            foreach (float z in new[] { -1.4f, 1.4f })
                b.Taper("DarkMetal", Black, V(x * 0.95f, 0.2f, z), V(0.16f, 0.12f, 1.15f), V2(1, 0.75f), Vector2.Zero);
            b.Box("DarkMetal", Black, V(x * 1.0f, 0.68f, 0.95f), V(0.06f, 0.18f, 0.24f));         // mirrors
        }
        b.Box("DarkMetal", Black, V(0, 0.05, 2.16), V(1.0f, 0.3f, 0.04f));
        b.Box("DarkMetal", Dark, V(0, -0.35, 2.25), V(1.95f, 0.25f, 0.25f));                      // bull bar
        b.Box("DarkMetal", Dark, V(0, 0.05, 2.32), V(1.1f, 0.06f, 0.06f));
        b.Box("DarkMetal", Dark, V(0, -0.35, -2.2), V(1.95f, 0.22f, 0.2f));
        b.Cylinder("DarkMetal", Black, V(0.95f, 0.6f, 1.35f), 0.06f, 1.2f);                        // snorkel
        b.Cylinder("Rubber", H("#222222"), V(0, 0.2f, -2.33f), 0.38f, 0.25f, V(90, 0, 0), 18);
        b.Box("DarkMetal", Black, V(0, -0.4, 2.4), V(0.2f, 0.12f, 0.2f));                          // tow eye at (0, -0.4, 2.5)
        return b.Build();
    }

    // ------------------------------------------------------------------ people

    /// <summary>The farmer, standing on the origin, 1.8 m tall, facing +Z.</summary>
    static Model Farmer()
    {
        // The origin is on the ground between the feet, not at the body centre as for the
        // vehicles, so the farmer can be placed straight at ground height.
        var b = new ModelBuilder("Farmer");
        var jeans = H("#35507A"); var shirt = H("#B0332C"); var skin = H("#E0AC84"); var boot = H("#3B2A1C");
        foreach (float x in new[] { -1f, 1f })
        {
            b.Box("Cloth", jeans, V(x * 0.11f, 0.45f, 0), V(0.16f, 0.8f, 0.2f));                    // legs
            b.Box("Cloth", boot, V(x * 0.11f, 0.06f, 0.04f), V(0.17f, 0.12f, 0.3f));
            // The roll takes its sign from x, so the arms spread outwards evenly and their lower
            // ends meet the hands at x 0.33 either side.
            b.Box("Cloth", shirt, V(x * 0.3f, 1.18f, 0), V(0.12f, 0.58f, 0.14f), V(0, 0, x * 8));  // arms
            b.Sphere("Skin", skin, V(x * 0.33f, 0.86f, 0), V(0.1f, 0.12f, 0.1f), 8, 6);
            b.Box("Cloth", jeans, V(x * 0.11f, 1.25f, 0.105f), V(0.06f, 0.5f, 0.02f));             // overall straps
        }
        b.Box("Cloth", shirt, V(0, 1.2, 0), V(0.44f, 0.62f, 0.24f));                                // torso
        b.Box("Cloth", jeans, V(0, 0.95, 0.01f), V(0.45f, 0.2f, 0.25f));                            // overall bib
        b.Box("Cloth", jeans, V(0, 1.1, 0.11f), V(0.3f, 0.3f, 0.04f));
        b.Cylinder("Skin", skin, V(0, 1.56, 0), 0.06f, 0.1f, default, 8);
        b.Sphere("Skin", skin, V(0, 1.67, 0), V(0.22f, 0.26f, 0.24f), 12, 8);
        b.Cylinder("Hay", H("#D9BE6C"), V(0, 1.77, 0), 0.26f, 0.03f, default, 16);               // straw hat
        b.Cylinder("Hay", H("#D9BE6C"), V(0, 1.84, 0), 0.13f, 0.12f, default, 12, true, 0.11f);
        b.Box("Cloth", H("#2B2B2B"), V(0, 1.7, 0.115f), V(0.12f, 0.03f, 0.02f));                  // eyes line
        return b.Build();
    }

    // ------------------------------------------------------------------ props

    static float Hash(int i) { uint h = (uint)i * 2654435761u; h ^= h >> 13; h *= 1274126177u; return (h & 0xFFFF) / 65535f; }

    /// <summary>A broad tree about 7 m tall, trunk on the origin.</summary>
    static Model Oak()
    {
        var b = new ModelBuilder("Oak");
        b.Cylinder("Bark", White, V(0, 1.5f, 0), 0.32f, 3f, default, 10, false, 0.24f);
        b.Cylinder("Bark", White, V(0.5f, 3.1f, 0), 0.14f, 1.8f, V(0, 0, -35), 8, false);
        b.Cylinder("Bark", White, V(-0.4f, 3.2f, 0.2f), 0.13f, 1.6f, V(20, 0, 30), 8, false);
        // Hash supplies the variation. It mixes an index into a fixed value from 0 to 1, with
        // Hash(0) being 0, so the tree comes out the same on every run. Adding 20, 40 or 60 to i
        // gives colour, size and height separate values instead of one shared one.
        for (int i = 0; i < 7; i++)
        {
            // Ball 0 is the big one on the trunk's axis. The other six stand 1.6 to 2.1 m out, and
            // 2.1 radians, about 120 degrees, between neighbours spreads them round the trunk.
            float a = i * 2.1f, r = i == 0 ? 0 : 1.6f + Hash(i) * 0.5f;
            var c = Color.Lerp(H("#3E6B2A"), H("#5C8A34"), Hash(i + 20));
            float s = i == 0 ? 3.6f : 2.4f + Hash(i + 40) * 0.8f;
            // Subtracting -0.3 raises ball 0 by 0.3 m above its hashed height. The others keep
            // theirs, between 4.8 and 6.0.
            b.Sphere("Leaves", c, V(MathF.Cos(a) * r, 4.8f + Hash(i + 60) * 1.2f - (i == 0 ? -0.3f : 0), MathF.Sin(a) * r), V(s, s * 0.85f, s), 10, 7);
        }
        return b.Build();
    }

    /// <summary>A conifer about 9 m tall.</summary>
    static Model Pine()
    {
        var b = new ModelBuilder("Pine");
        b.Cylinder("Bark", White, V(0, 1.2f, 0), 0.22f, 2.4f, default, 8, false);
        for (int i = 0; i < 4; i++)
        {
            // Layers start at y 2.0, 3.6, 5.2 and 6.8, with radii from 2.2 down to 0.85. Each is
            // 2.6 m tall but only 1.6 m above the one below, so they overlap by 1 m and hide the
            // trunk. The topmost ends at 9.2.
            float y = 2.0f + i * 1.6f, r = 2.2f - i * 0.45f;
            b.Cylinder("Leaves", Color.Lerp(H("#1F4A2A"), H("#2F6238"), i / 3f), V(0, y + 1.1f, 0), r, 2.6f, default, 12, true, 0.05f);
        }
        return b.Build();
    }

    /// <summary>
    /// Four overlapping balls on a 0.4 m circle, sized by Hash between 1.2 and 1.7 m. All are
    /// centred at y 0.5, so the smallest just clears the ground at 0.02, while a ball of 1.7 would
    /// reach down to -0.18 and grow out of the soil.
    /// </summary>
    static Model Bush()
    {
        var b = new ModelBuilder("Bush");
        for (int i = 0; i < 4; i++)
        {
            float a = i * 1.7f, s = 1.2f + Hash(i) * 0.5f;
            b.Sphere("Leaves", Color.Lerp(H("#3F6A2C"), H("#577F33"), Hash(i + 9)), V(MathF.Cos(a) * 0.4f, 0.5f, MathF.Sin(a) * 0.4f), V(s, s * 0.8f, s), 8, 6);
        }
        return b.Build();
    }

    /// <summary>A hedge 4 m long (along X), 1.5 m high, 1.1 m deep, centred on the origin at ground level.</summary>
    static Model Hedge()
    {
        var b = new ModelBuilder("Hedge");
        b.Box("Leaves", H("#3B6428"), V(0, 0.7f, 0), V(4.0f, 1.4f, 1.0f));
        // The balls break up the box's straight top and lie up to 0.15 m off its centre line. The
        // end ones reach x 2.2 either way, past the box's 2.0, so hedges set end to end run into
        // each other without a visible seam.
        for (int i = 0; i < 6; i++)
            b.Sphere("Leaves", Color.Lerp(H("#3A6127"), H("#5B8634"), Hash(i + 3)), V(-1.7f + i * 0.68f, 1.25f + Hash(i) * 0.15f, (Hash(i + 7) - 0.5f) * 0.3f), V(1.0f, 0.7f, 1.1f), 8, 5);
        return b.Build();
    }

    /// <summary>A post-and-rail fence section 4 m long along X, posts at x -2 and 2 (sections join end to end).</summary>
    static Model Fence()
    {
        var b = new ModelBuilder("Fence");
        foreach (float x in new[] { -2f, 0f, 2f })
            b.Box("Wood", H("#8A6B48"), V(x, 0.6f, 0), V(0.14f, 1.2f, 0.14f));
        // The rails are 4.1 m long on a 4 m section, so neighbours overlap by 0.1 m at the shared
        // post and no gap opens. They are set forward to z 0.09 to lie against the posts' front
        // face.
        foreach (float y in new[] { 0.45f, 0.95f })
            b.Box("Wood", H("#9C7B54"), V(0, y, 0.09f), V(4.1f, 0.14f, 0.05f));
        return b.Build();
    }

    /// <summary>A farm gate 4 m wide along X, hinge post at x -2.1, latch post at x 2.1, open side to +Z.</summary>
    static Model Gate()
    {
        var b = new ModelBuilder("Gate");
        var steel = H("#9FA7A6");
        foreach (float x in new[] { -2.1f, 2.1f })
            b.Box("Wood", H("#7A5B3A"), V(x, 0.75f, 0), V(0.22f, 1.5f, 0.22f));
        // Five bars from y 0.25 to 1.21. They end at x 1.95 either way and the posts begin at
        // 1.99, which leaves a 4 cm gap. Posts and bars are still one model, so turning the object
        // turns the posts as well.
        for (int i = 0; i < 5; i++)
            b.Box("PaintedMetal", steel, V(0, 0.25f + i * 0.24f, 0), V(3.9f, 0.06f, 0.05f));
        foreach (float x in new[] { -1.9f, 0f, 1.9f })
            b.Box("PaintedMetal", steel, V(x, 0.73f, 0), V(0.07f, 1.04f, 0.06f));
        b.Box("PaintedMetal", steel, V(-0.95f, 0.73f, 0), V(0.05f, 1.2f, 0.05f), V(0, 0, -58));
        return b.Build();
    }

    /// <summary>
    /// Centre is the middle of the eaves, not of the roof: the prism is raised by half its rise so
    /// that its base sits at that height. The overhang is added on all four sides. For the barn, 10
    /// by 16 with 0.5 becomes 11 by 17, and the ridge is at 5.0 + 3.3 = 8.3.
    /// </summary>
    static void GableRoof(ModelBuilder b, string mat, Color c, Vector3 centre, float width, float rise, float length, float overhang)
    {
        // A prism along Z: both slopes meet in a ridge over the centre line.
        b.Taper(mat, c, centre + V(0, rise * 0.5f, 0), V(width + overhang * 2, rise, length + overhang * 2), V2(0.02f, 1), Vector2.Zero);
    }

    /// <summary>A red barn 10 m wide (X), 16 m long (Z), walls 5 m, ridge 8.2 m; big door on the +Z end.</summary>
    static Model Barn()
    {
        var b = new ModelBuilder("Barn");
        var red = H("#9E2B22"); var trim = H("#EDE6D6");
        // The walls are one closed block. Doors and windows are thin slabs laid on its faces, so
        // each must lie a little beyond x 5 or z 8 to be seen, and nothing can drive in.
        b.Box("Planks", red, V(0, 2.5f, 0), V(10, 5, 16));
        b.Taper("Planks", red, V(0, 6.6f, 7.95f), V(10, 3.2f, 0.1f), V2(0.02f, 1), Vector2.Zero);   // gable ends
        b.Taper("Planks", red, V(0, 6.6f, -7.95f), V(10, 3.2f, 0.1f), V2(0.02f, 1), Vector2.Zero);
        GableRoof(b, "Roof", H("#4A4D52"), V(0, 5.0f, 0), 10, 3.3f, 16, 0.5f);
        b.Box("Planks", H("#6E1E18"), V(0, 2.0f, 8.03f), V(4.2f, 4.0f, 0.08f));                   // doors
        b.Box("Wood", trim, V(0, 4.05f, 8.06f), V(4.5f, 0.16f, 0.08f));
        foreach (float x in new[] { -2.15f, 0f, 2.15f })
            b.Box("Wood", trim, V(x, 2.0f, 8.07f), V(0.16f, 4.0f, 0.08f));
        b.Box("Wood", trim, V(-1.05f, 2.0f, 8.08f), V(0.14f, 4.4f, 0.06f), V(0, 0, 28));
        b.Box("Wood", trim, V(1.05f, 2.0f, 8.08f), V(0.14f, 4.4f, 0.06f), V(0, 0, -28));
        b.Box("Planks", H("#6E1E18"), V(0, 6.0f, 8.04f), V(1.4f, 1.2f, 0.08f));                    // hay loft door
        foreach (float x in new[] { -1f, 1f })
            for (int i = 0; i < 3; i++)
            {
                b.Box("Glass", White, V(x * 5.02f, 3.2f, -4.5f + i * 4.5f), V(0.05f, 1.0f, 1.2f));
                b.Box("Wood", trim, V(x * 5.04f, 3.2f, -4.5f + i * 4.5f), V(0.04f, 1.15f, 0.12f));
            }
        foreach (float x in new[] { -5.02f, 5.02f })
            foreach (float z in new[] { -8.02f, 8.02f })
                b.Box("Wood", trim, V(x, 2.5f, z), V(0.15f, 5, 0.15f));
        return b.Build();
    }

    /// <summary>An open-fronted machine shed 8 m wide, 6 m deep, 4 m high; open side to +Z.</summary>
    static Model Shed()
    {
        var b = new ModelBuilder("Shed");
        var wall = H("#7C8B7A");
        // Only the back and the two sides get walls; the +Z side is held up by posts, which leaves
        // a space that can be entered.
        b.Box("Corrugated", wall, V(0, 2, -2.95f), V(8, 4, 0.1f));
        b.Box("Corrugated", wall, V(-3.95f, 2, 0), V(0.1f, 4, 6));
        b.Box("Corrugated", wall, V(3.95f, 2, 0), V(0.1f, 4, 6));
        b.Box("Corrugated", H("#8A9196"), V(0, 4.3f, 0.2f), V(8.6f, 0.08f, 6.8f), V(-5, 0, 0));
        // The posts start at y -0.1, slightly below ground, which hides their feet on uneven land,
        // and end at 4.3 in the middle of the front beam.
        foreach (float x in new[] { -3.9f, 0f, 3.9f })
            b.Box("DarkMetal", Dark, V(x, 2.1f, 2.9f), V(0.16f, 4.4f, 0.16f));
        b.Box("DarkMetal", Dark, V(0, 4.3f, 2.9f), V(8.1f, 0.2f, 0.16f));
        b.Box("Concrete", H("#A9A59C"), V(0, 0.03f, 0), V(8, 0.06f, 6));
        return b.Build();
    }

    /// <summary>A farmhouse 9 x 7 m, two storeys, door on the +Z side.</summary>
    static Model House()
    {
        var b = new ModelBuilder("House");
        var wall = H("#E6DCC6"); var frame = H("#FFFFFF");
        b.Box("Plaster", wall, V(0, 3, 0), V(9, 6, 7));
        b.Box("Plaster", H("#8D8478"), V(0, 0.25f, 0), V(9.1f, 0.5f, 7.1f));
        // Tapers get their ridge along Z, so this is written as 7 wide by 9 long and then turned
        // 90 degrees to run along the house's 9 m side. The roof below uses the same turn and is
        // 0.4 m larger on each side for the eaves.
        b.Taper("Plaster", wall, V(0, 7.25f, 0), V(7f, 2.5f, 9f), V2(0.02f, 1), Vector2.Zero, V(0, 90, 0));
        b.Taper("Roof", H("#7A3A2A"), V(0, 7.3f, 0), V(7.8f, 2.7f, 9.8f), V2(0.02f, 1), Vector2.Zero, V(0, 90, 0));
        b.Box("Plaster", H("#9A5A43"), V(2.6f, 8.5f, 1.2f), V(0.7f, 2.2f, 0.7f));                   // chimney
        b.Box("Wood", H("#5B3A24"), V(0, 1.1f, 3.53f), V(1.1f, 2.2f, 0.08f));                       // door
        foreach (float y in new[] { 1.6f, 4.5f })
            foreach (float x in new[] { -3f, -1.4f, 1.4f, 3f })
            {
                // Leaves out the two ground-floor windows next to the door, at x -1.4 and 1.4,
                // where they would crowd it and the porch. Two windows remain below and four
                // above.
                if (y < 2 && MathF.Abs(x) < 1.5f) continue;
                // Frame, glass and crossbar end at z 3.54, 3.56 and 3.585. Each layer must stay
                // further out than the one before, or it disappears behind it.
                b.Box("Wood", frame, V(x, y, 3.51f), V(1.0f, 1.3f, 0.06f));
                b.Box("Glass", White, V(x, y, 3.54f), V(0.82f, 1.12f, 0.04f));
                b.Box("Wood", frame, V(x, y, 3.57f), V(0.06f, 1.12f, 0.03f));
            }
        b.Box("Wood", frame, V(0, 2.35f, 3.9f), V(2.2f, 0.1f, 0.9f));                              // porch roof
        return b.Build();
    }

    /// <summary>A grain silo: 2.5 m radius, 12 m body with a domed top, ladder on -Z.</summary>
    static Model Silo()
    {
        var b = new ModelBuilder("Silo");
        var steel = H("#C9CED1");
        b.Cylinder("Corrugated", steel, V(0, 6, 0), 2.5f, 12, default, 24);
        // Centred on the top of the 12 m body, so only the upper half shows as a dome, ending at y
        // 13.5. Its width of 5.0 matches the body's radius of 2.5.
        b.Sphere("Chrome", steel, V(0, 12, 0), V(5.0f, 3.0f, 5.0f), 20, 10);
        b.Cylinder("Concrete", H("#9C978D"), V(0, 0.2f, 0), 2.8f, 0.4f, default, 24);
        foreach (float x in new[] { -0.25f, 0.25f })
            b.Box("DarkMetal", Dark, V(x, 6.5f, -2.6f), V(0.05f, 13, 0.05f));
        // Thirty rungs from y 0.6 to 12.78, just inside the rails' 13 m. A taller silo needs a
        // higher count as well as longer rails.
        for (int i = 0; i < 30; i++)
            b.Box("DarkMetal", Dark, V(0, 0.6f + i * 0.42f, -2.6f), V(0.5f, 0.04f, 0.04f));
        return b.Build();
    }

    /// <summary>A round bale 1.5 m across, 1.2 m wide, lying along X, resting on the ground at the origin.</summary>
    static Model HayBale()
    {
        var b = new ModelBuilder("HayBale");
        // The centre height equals the radius, which makes the bale touch the ground. The darker
        // core on the next line is 0.02 m longer, so it shows as a disc on each end.
        b.Cylinder("Hay", H("#D8B65A"), V(0, 0.75f, 0), 0.75f, 1.2f, V(0, 0, 90), 20);
        b.Cylinder("Hay", H("#C7A24A"), V(0, 0.75f, 0), 0.5f, 1.22f, V(0, 0, 90), 16, true);
        return b.Build();
    }

    /// <summary>A square bale 1.2 x 0.9 x 2.4 m (long along Z) on the ground at the origin.</summary>
    static Model HayBlock()
    {
        var b = new ModelBuilder("HayBlock");
        b.Box("Hay", H("#D6B860"), V(0, 0.45f, 0), V(1.2f, 0.9f, 2.4f));
        // The straps are 0.02 m larger than the bale in width and height, so they show as thin
        // bands round it.
        foreach (float z in new[] { -0.6f, 0.6f })
            b.Box("DarkMetal", H("#5A4A2A"), V(0, 0.45f, z), V(1.22f, 0.92f, 0.03f));
        return b.Build();
    }

    /// <summary>Square bales stacked in three rows, 3.6 x 2.7 x 4.8 m.</summary>
    static Model HayStack()
    {
        var b = new ModelBuilder("HayStack");
        // Rows are three, two and one bales wide and two deep, twelve in all. Each row shifts by
        // half a bale: the second lies at x -0.6 and 0.6, the top one at 0. Bales are 2 cm smaller
        // than their spacing, so the joints show, and the hash index differs for each bale, so
        // shades vary.
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3 - y; x++)
                for (int z = 0; z < 2; z++)
                    b.Box("Hay", Color.Lerp(H("#CFAF58"), H("#DEC070"), Hash(x + y * 3 + z * 9)), V(-1.2f + x * 1.2f + y * 0.6f, 0.45f + y * 0.9f, -1.2f + z * 2.4f), V(1.18f, 0.88f, 2.38f));
        return b.Build();
    }

    /// <summary>A road sign on a post: an arrow board at 2 m pointing to +X.</summary>
    static Model Sign()
    {
        var b = new ModelBuilder("Sign");
        b.Box("Wood", H("#6E5236"), V(0, 1.2f, 0), V(0.12f, 2.4f, 0.12f));
        b.Box("PaintedMetal", H("#1E6B3A"), V(0.35f, 2.1f, 0.08f), V(1.3f, 0.45f, 0.04f));
        // A taper points up, so it is rolled by -90 degrees to point along +X. Its height of 0.4
        // then becomes the arrowhead's length, from x 1.0, where the board ends, to 1.4.
        b.Taper("PaintedMetal", H("#1E6B3A"), V(1.2f, 2.1f, 0.08f), V(0.45f, 0.4f, 0.04f), V2(0.02f, 1), Vector2.Zero, V(0, 0, -90));
        b.Box("PaintedMetal", H("#FFFFFF"), V(0.35f, 2.1f, 0.105f), V(1.0f, 0.06f, 0.01f));
        return b.Build();
    }

    /// <summary>A lamp post 5 m tall, its lamp head at (0.9, 4.8, 0) (put a point light there for the night).</summary>
    static Model LampPost()
    {
        var b = new ModelBuilder("LampPost");
        b.Cylinder("DarkMetal", Dark, V(0, 2.5f, 0), 0.09f, 5, default, 8);
        b.Box("DarkMetal", Dark, V(0.45f, 4.95f, 0), V(1.0f, 0.08f, 0.08f));
        b.Taper("DarkMetal", Dark, V(0.9f, 4.95f, 0), V(0.45f, 0.18f, 0.3f), V2(0.6f, 0.6f), Vector2.Zero, V(0, 0, 180));
        // Its top at y 4.86 meets the underside of the lamp head. This is only the visible panel;
        // the recipe creates no light.
        b.Box("HeadLamp", White, V(0.9f, 4.84f, 0), V(0.34f, 0.04f, 0.22f));
        b.Cylinder("Concrete", H("#8F8B82"), V(0, 0.15f, 0), 0.2f, 0.3f, default, 10);
        return b.Build();
    }

    /// <summary>
    /// A drive-through arch 9 m wide and 6 m tall, seen from far: striped posts and a banner across
    /// (checked for the finish), with a glowing band so it reads at night too.
    /// </summary>
    static Model Arch(string name, Color banner, bool finish)
    {
        var b = new ModelBuilder(name);
        foreach (float x in new[] { -4.5f, 4.5f })
        {
            // Six 1 m blocks, white at the bottom and alternating with red, end at y 6.0, where
            // the beacon ball begins.
            for (int i = 0; i < 6; i++)
                b.Box("PaintedMetal", i % 2 == 0 ? H("#F4F4F4") : H("#D62A1E"), V(x, 0.5f + i, 0), V(0.45f, 1.0f, 0.45f));
            b.Sphere("Beacon", finish ? H("#3CFF6A") : H("#FFB21A"), V(x, 6.3f, 0), V(0.6f, 0.6f, 0.6f), 10, 7);
        }
        // The banner is 8.6 m wide against 8.55 m between the posts, so its ends sink into them.
        // With the glowing band below it, the free height is 4.7 m, which is the limit for
        // anything meant to pass underneath.
        b.Box(finish ? "Checker" : "PaintedMetal", banner, V(0, 5.4f, 0), V(8.6f, 1.2f, 0.15f));
        b.Box("Beacon", finish ? H("#3CFF6A") : H("#FFB21A"), V(0, 4.75f, 0), V(8.6f, 0.1f, 0.17f));
        // Only the checkpoint gets the white triangle, turned over to point down. It lies in front
        // of the +Z face alone, so the arch should be placed with that side towards approaching
        // traffic.
        if (!finish)
            b.Taper("PaintedMetal", H("#FFFFFF"), V(0, 5.4f, 0.09f), V(0.9f, 0.8f, 0.02f), V2(0.02f, 1), Vector2.Zero, V(0, 0, 180));
        return b.Build();
    }

    /// <summary>
    /// Two flattened balls with few segments, which gives them a faceted, stony look. Both reach
    /// slightly below y 0, so the rock seems set into the ground.
    /// </summary>
    static Model Rock()
    {
        var b = new ModelBuilder("Rock");
        b.Sphere("Gravel", H("#8E8B84"), V(0, 0.35f, 0), V(1.6f, 1.0f, 1.3f), 9, 6, V(0, 20, 8));
        b.Sphere("Gravel", H("#7E7B75"), V(0.5f, 0.25f, 0.3f), V(0.9f, 0.6f, 0.8f), 8, 5);
        return b.Build();
    }

    /// <summary>
    /// Open on top: four walls 0.7 m high, a floor slab and a thin sheet of water at y 0.55. The
    /// sheet measures 2.34 by 0.94 m, exactly the space between the walls' inner faces, so it must
    /// be resized whenever the walls are.
    /// </summary>
    static Model WaterTrough()
    {
        var b = new ModelBuilder("WaterTrough");
        var steel = H("#9AA3A8");
        b.Box("PaintedMetal", steel, V(0, 0.35f, 0.5f), V(2.4f, 0.7f, 0.06f));
        b.Box("PaintedMetal", steel, V(0, 0.35f, -0.5f), V(2.4f, 0.7f, 0.06f));
        b.Box("PaintedMetal", steel, V(1.2f, 0.35f, 0), V(0.06f, 0.7f, 1.0f));
        b.Box("PaintedMetal", steel, V(-1.2f, 0.35f, 0), V(0.06f, 0.7f, 1.0f));
        b.Box("PaintedMetal", steel, V(0, 0.05f, 0), V(2.4f, 0.1f, 1.0f));
        b.Box("Water", White, V(0, 0.55f, 0), V(2.34f, 0.02f, 0.94f));
        return b.Build();
    }
}
