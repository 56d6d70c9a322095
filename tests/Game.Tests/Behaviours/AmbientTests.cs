/*
 * Drives small scene behaviours through a real runtime and checks what they leave behind in
 * transforms, meshes, terrain layers and lighting. A test makes the runtime first, because scene
 * objects are created without naming it and still have to join it; then it builds objects by hand
 * or loads them from scene text, sets component fields, and calls Tick with a fixed frame length.
 * Fields are set after AddComponent and before the first Tick, so the behaviours have to read them
 * no earlier than that frame. Expected values are worked out from the frame count and frame
 * length.
 */
using System.Numerics;
using Furrowfield.Engine;
using Furrowfield.Game;
using Xunit;

namespace Furrowfield.Game.Tests.Behaviours;

/// <summary>The small behaviours that move and set up props: orbits, turntables, facing, delayed switching, terrain
/// layers, centre of mass, waves, a mesh turned inside out and the cross-fade under the trees.</summary>
public class AmbientTests
{
    static Runtime NewRuntime() => new(new RuntimeOptions());

    static float Yaw(SceneObject o) => o.Transform.EulerAngles.Y;

    /// <summary>
    /// Both rows last two seconds. At 30 fps the 60 frames give an orbit of 30 degrees and a spin
    /// of 60; at 60 fps the 120 frames give 60 and 120. A behaviour scaled by frame time would give
    /// equal results in both rows and fail one of them.
    /// </summary>
    [Theory]
    [InlineData(30.0, 60)]
    [InlineData(60.0, 120)]
    public void Rotate_orbits_half_a_degree_a_frame_and_RotateCar_turns_a_degree_a_frame_faster_at_higher_frame_rates(double fps, int frames)
    {
        using var rt = NewRuntime();
        var target = new SceneObject("Target");
        target.Transform.Position = new Vector3(5, 0, 5);
        var orbiter = new SceneObject("Orbiter");
        // Ten units along +X from the target, which is a bearing of 90 degrees when measured from
        // +Z towards +X. The orbit is added to that starting bearing.
        orbiter.Transform.Position = new Vector3(15, 0, 5);
        orbiter.AddComponent<Rotate>().target = target;
        var spinner = new SceneObject("Spinner");
        spinner.AddComponent<RotateCar>();
        for (int k = 0; k < frames; k++) rt.Tick(1 / fps);
        // Two seconds either way: the turn is per frame, so the faster run turned twice as far.
        float orbit = frames * 0.5f, spin = frames * 1f;
        var offset = orbiter.Transform.Position - target.Transform.Position;
        Assert.Equal(10f, offset.Length(), 0.01f);
        // X goes first in Atan2 so that the angle runs from +Z towards +X, the same sense as yaw.
        float angle = MathF.Atan2(offset.X, offset.Z) * FloatMath.Rad2Deg;
        // DeltaAngle folds both sides into the same signed range before they are compared. The
        // expected bearings are 90 + 30 = 120 and 90 + 60 = 150 degrees.
        Assert.Equal(FloatMath.DeltaAngle(0, 90 + orbit), FloatMath.DeltaAngle(0, angle), 0.1f);
        // The orbiter's own yaw grows by the orbit angle too, so it keeps the same side towards
        // the target.
        Assert.Equal(FloatMath.Repeat(orbit, 360), Yaw(orbiter), 0.1f);
        Assert.Equal(FloatMath.Repeat(spin, 360), Yaw(spinner), 0.1f);
    }

    /// <summary>
    /// Fifty frames of 0.02 s make one second, so the orbiter should have gone 25 degrees round the
    /// origin at an unchanged distance of 10.
    /// </summary>
    [Fact]
    public void Rotation_without_a_target_stays_still_and_with_one_faces_it_while_orbiting_25_degrees_a_second()
    {
        using var rt = NewRuntime();
        var still = new SceneObject("Still");
        still.Transform.Position = new Vector3(1, 2, 3);
        // Ambulance is left unset here: the behaviour has to tolerate null and leave both position
        // and rotation exactly as they were.
        still.AddComponent<Rotation>();
        var target = new SceneObject("Ambulance");
        var orbiter = new SceneObject("Orbiter");
        orbiter.Transform.Position = new Vector3(0, 0, -10);
        orbiter.AddComponent<Rotation>().Ambulance = target;
        for (int k = 0; k < 50; k++) rt.Tick(0.02);
        Assert.Equal(new Vector3(1, 2, 3), still.Transform.Position);
        Assert.Equal(Quaternion.Identity, still.Transform.Rotation);
        var p = orbiter.Transform.Position;
        Assert.Equal(10f, p.Length(), 0.01f);
        // The start at (0, 0, -10) has bearing 180. After 25 degrees the bearing is 205, which
        // Atan2 returns as -155, and DeltaAngle turns that back into 25. The tolerance of 0.6
        // leaves room for one frame's step of 25 × 0.02 = 0.5 degrees.
        Assert.Equal(25f, FloatMath.DeltaAngle(180, MathF.Atan2(p.X, p.Z) * FloatMath.Rad2Deg), 0.6f);
        // Faces the target (give or take this frame's step of half a degree).
        var toTarget = Vector3.Normalize(-p);
        // A dot product of 0.999 corresponds to about 2.6 degrees, wide enough for the half-degree
        // lag.
        Assert.True(Vector3.Dot(orbiter.Transform.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void LookAtCamera_faces_the_main_camera_every_frame_or_only_once_when_asked()
    {
        using var rt = NewRuntime();
        var camObject = new SceneObject("Cam");
        // The behaviours are given no camera reference, so the tag and the Camera component are
        // what mark this object as the one to face.
        camObject.Tag = "MainCamera";
        camObject.AddComponent<Camera>();
        camObject.Transform.Position = new Vector3(0, 0, 10);
        var always = new SceneObject("Always").AddComponent<LookAtCamera>();
        var once = new SceneObject("Once").AddComponent<LookAtCamera>();
        once.lookOnlyOnAwake = true;
        rt.Tick(0.02);
        Assert.True(Vector3.Dot(always.Transform.Forward, Vector3.UnitZ) > 0.999f);
        Assert.True(Vector3.Dot(once.Transform.Forward, Vector3.UnitZ) > 0.999f);
        // Both lookers stand at the origin, so this move swings the direction to the camera from
        // +Z to +X. Afterwards the two must differ: one follows to +X, the other keeps the +Z it
        // took on the first frame.
        camObject.Transform.Position = new Vector3(10, 0, 0);
        rt.Tick(0.02);
        Assert.True(Vector3.Dot(always.Transform.Forward, Vector3.UnitX) > 0.999f);
        Assert.True(Vector3.Dot(once.Transform.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void ActivateWithDelay_switches_on_at_the_first_frame_past_the_delay_with_its_children_and_keeps_them_on()
    {
        using var rt = NewRuntime();
        var thing = new SceneObject("Thing");
        var child = new SceneObject("Child");
        child.Transform.SetParent(thing.Transform, false);
        // The child is switched off in its own right as well as the parent, so the later assert on
        // child.Active covers the child's own switch.
        child.Switch(false);
        thing.Switch(false);
        var delayed = new SceneObject("Delay").AddComponent<ActivateWithDelay>();
        delayed.activateThis = thing;
        int frames = 0;
        while (!thing.Active)
        {
            rt.Tick(1 / 30.0);
            frames++;
            // Bounds the loop, so a behaviour that fails to switch ends in a failed assert instead
            // of a hang.
            Assert.True(frames < 200);
        }
        // 60 frames make 2 s (not more, as float sums go: 1.9999999 or 2.0000002); the first past 2 s switches.
        Assert.InRange(frames, 60, 61);
        Assert.True(delayed.delayTime > 2f);
        Assert.True(child.Active);
        // The elapsed time stays past the delay, so the behaviour switches its object on again in
        // the very next frame. Code that wants the object off has to stop the behaviour too.
        thing.Switch(false);
        rt.Tick(1 / 30.0);
        Assert.True(thing.Active);
    }

    /// <summary>
    /// Pins the comparison as strictly greater. Two frames of 0.25 s bring the elapsed time to
    /// exactly 0.5, which does not switch; the third brings it to 0.75, which does.
    /// </summary>
    [Fact]
    public void ActivateWithDelay_at_exactly_its_delay_waits_one_more_frame()
    {
        using var rt = NewRuntime();
        var thing = new SceneObject("Thing");
        thing.Switch(false);
        var delayed = new SceneObject("Delay").AddComponent<ActivateWithDelay>();
        delayed.activateThis = thing;
        delayed.delay = 0.5f;   // exact in binary, as is each 0.25 s frame
        rt.Tick(0.25);
        rt.Tick(0.25);
        Assert.Equal(0.5f, delayed.delayTime);
        Assert.False(thing.Active);
        rt.Tick(0.25);
        Assert.True(thing.Active);
    }

    [Fact]
    public void TerrainTextures_replaces_the_terrains_layers_in_order_and_an_empty_list_leaves_none()
    {
        using var rt = NewRuntime();
        var ground = new SceneObject("Ground");
        var terrain = ground.AddComponent<Terrain>();
        var a = Texture2D.Solid(new Color(0.3f, 0.5f, 0.2f));
        var b = Texture2D.Solid(new Color(0.5f, 0.5f, 0.5f));
        var c = ground.AddComponent<TerrainTextures>();
        c.Ground = terrain;
        // Two distinct textures, so the assert can check the order of the layers as well as their
        // number.
        c.tex2 = [a, b];
        rt.Tick(0.02);
        Assert.Equal([a, b], terrain.TerrainData.TerrainLayers.Select(l => l.DiffuseTexture));
        var other = new SceneObject("Other");
        var t2 = other.AddComponent<Terrain>();
        // Starts with one layer, so the empty result shows that existing layers are replaced, not
        // added to. The component's tex2 is left at its default, which has to count as an empty
        // list.
        t2.TerrainData.TerrainLayers = [new TerrainLayer { DiffuseTexture = a }];
        other.AddComponent<TerrainTextures>().Ground = t2;
        rt.Tick(0.02);
        Assert.Empty(t2.TerrainData.TerrainLayers);
    }

    /// <summary>
    /// No Tick is called here: LoadSceneNow by itself must have run the behaviour. The path from
    /// text to component is covered too, including colour strings turned into textures and Ground =
    /// @. resolved to the Terrain on the same object.
    /// </summary>
    [Fact]
    public void A_scene_files_terrain_textures_are_laid_on_with_the_load_before_the_first_frame()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Hills"] = """
            object Hill
              component Terrain
                Size = 100 10 100
                Resolution = 9
              component TerrainTextures
                tex2 = ["solid #336633", "solid #777777"]
                Ground = @.
            """;
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Hills");
        var layers = SceneObject.Find("Hill")!.GetComponent<Terrain>()!.TerrainData.TerrainLayers;
        // The red channels, 0x33 = 51 and 0x77 = 119, tell the two textures apart and so prove
        // their order. Rounding after the multiplication by 255 absorbs the float error of the
        // stored colour.
        Assert.Equal([0x33, 0x77], layers.Select(l => (int)MathF.Round(l.DiffuseTexture!.GetPixel(0, 0).R * 255)));
    }

    [Fact]
    public void Waves_lift_each_vertex_on_a_sine_of_time_and_position_and_freeze_when_time_stands_still()
    {
        var bases = new[] { new Vector3(1, 0, 2) };
        var into = new Vector3[1];
        // For the vertex (1, 0, 2) the sine's argument comes to 1 + 2 = 3, so the lift is sin(3) ×
        // 10, about 1.41, plus the noise at (1, 0) weighted by 0.3. X and Z pass through
        // unchanged.
        Waves.Wave(bases, into, 0, 10, 1, 0.3f);
        Assert.Equal(1f, into[0].X);
        Assert.Equal(2f, into[0].Z);
        Assert.Equal(MathF.Sin(3) * 10 + FloatMath.PerlinNoise(1, 0) * 0.3f, into[0].Y, 1e-4f);

        using var rt = NewRuntime();
        var water = new SceneObject("Water");
        water.AddComponent<MeshFilter>().Mesh = MeshShapes.Plane(4, 4, 4);
        water.AddComponent<MeshRenderer>();
        var waves = water.AddComponent<Waves>();
        rt.Tick(0.1);
        var mesh = water.GetComponent<MeshFilter>()!.Mesh!;
        Assert.Same(mesh, waves.mesh);
        // The array kept here must still hold this frame's values after the next Tick: xUnit
        // compares arrays by content, so vertices rewritten in place would look unchanged.
        var first = mesh.Vertices;
        rt.Tick(0.1);
        Assert.NotEqual(first, mesh.Vertices);
        // Frames go on being ticked at scale 0 but scaled time stands still, so the wave, being a
        // function of time, has to come out identical.
        Time.TimeScale = 0;
        var held = mesh.Vertices;
        for (int k = 0; k < 10; k++) rt.Tick(0.1);
        Assert.Equal(held, mesh.Vertices);
        // The behaviour keeps one entry for each vertex, so the two lengths must agree.
        Assert.Equal(waves.height!.Length, held.Length);
    }

    [Fact]
    public void ReverseNormals_turns_a_cube_inside_out_for_the_eye_and_for_collisions()
    {
        using var rt = NewRuntime();
        var box = new SceneObject("Box");
        var filter = box.AddComponent<MeshFilter>();
        filter.Mesh = MeshShapes.Box(Vector3.One);
        // Copied before the first Tick, as the behaviour changes the filter's mesh and there would
        // be nothing left to compare with.
        var before = filter.Mesh!.Clone();
        var collider = box.AddComponent<MeshCollider>();
        box.AddComponent<ReverseNormals>();
        rt.Tick(0.02);
        var after = filter.Mesh!;
        Assert.Equal(before.Normals.Select(n => -n), after.Normals);
        var t0 = before.GetTriangles(0);
        var t1 = after.GetTriangles(0);
        // The first two indices of each triangle trade places and the third stays, for example (0,
        // 1, 2) becomes (1, 0, 2). One swap is enough to reverse the winding.
        for (int k = 0; k + 2 < t0.Length; k += 3)
            Assert.Equal((t0[k + 1], t0[k], t0[k + 2]), (t1[k], t1[k + 1], t1[k + 2]));
        // The collider must hold the very mesh the filter shows, or collisions would still see the
        // old winding.
        Assert.Same(after, collider.SharedMesh);
        // Seen from the middle, each face's winding now faces inwards: its normal points at the centre.
        var v = after.Vertices;
        for (int k = 0; k + 2 < t1.Length; k += 3)
        {
            // The cross product of two edges gives the face normal implied by the winding. The box
            // is centred on the origin, so -centre points inwards, and a negative product of the
            // two dots means old and new normals lie on opposite sides, whichever winding counts
            // as the front.
            var n = Vector3.Cross(v[t1[k + 1]] - v[t1[k]], v[t1[k + 2]] - v[t1[k]]);
            var centre = (v[t1[k]] + v[t1[k + 1]] + v[t1[k + 2]]) / 3;
            Assert.True(Vector3.Dot(n, -centre) * Vector3.Dot(Vector3.Cross(before.Vertices[t0[k + 1]] - before.Vertices[t0[k]], before.Vertices[t0[k + 2]] - before.Vertices[t0[k]]), -centre) < 0,
                "the winding turned round");
        }
    }

    /// <summary>
    /// The trigger box is 10 units wide round the origin, reaching from -5 to 5, and both bodies
    /// wait 50 units away. Player and Stranger are built alike apart from their names, their places
    /// and the collider material named "Player". Both are kinematic without gravity, so they stay
    /// where the test puts them.
    /// </summary>
    const string Wood = """
        object Sun
          component Light
        object Wood
          component BoxCollider
            Size = 10 10 10
            IsTrigger = true
          component AtmoXfade
            dirLight = @/Sun
            fadeTime = 2
        object Player
          position 0 0 50
          component BoxCollider
            SharedMaterial = { Name = "Player" }
          component PhysicsBody
            Kinematic = true
            UseGravity = false
        object Stranger
          position 0 0 -50
          component BoxCollider
          component PhysicsBody
            Kinematic = true
            UseGravity = false
        """;

    /// <summary>
    /// Walks the fade through three stages: a stranger enters and nothing changes, the player
    /// enters and the light dims, the player leaves before the fade is over and it turns back. The
    /// stranger stays inside throughout, so the player's exit has to count although another body
    /// remains in the trigger.
    /// </summary>
    [Fact]
    public void AtmoXfade_darkens_only_for_the_player_and_leaving_half_way_turns_the_fade_round()
    {
        var options = new RuntimeOptions();
        options.SceneTexts["Wood"] = Wood;
        using var rt = new Runtime(options);
        rt.LoadSceneNow("Wood");
        rt.Tick(0.02);
        var fade = rt.FindByPath("/Wood")!.GetComponent<AtmoXfade>()!;
        var sun = rt.FindByPath("/Sun")!.GetComponent<Light>()!;
        Assert.True(RenderSettings.Fog);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), sun.Color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), RenderSettings.FogColor);
        Assert.Equal(0.85f, fade.curIntensity);
        // Read after the first frame, when the behaviour has already applied its starting colours
        // and intensity to the sun.
        float start = sun.Intensity;

        rt.FindByPath("/Stranger")!.Transform.Position = Vector3.Zero;
        for (int k = 0; k < 50; k++) rt.Tick(0.02);
        Assert.Equal(AtmoXfade.FadeState.FadeBright, fade.fadeState);
        Assert.Equal(start, sun.Intensity);

        var player = rt.FindByPath("/Player")!;
        player.Transform.Position = Vector3.Zero;
        // 40 frames are 0.8 s of a 2 s fade, so the player leaves while it is still under way.
        for (int k = 0; k < 40; k++) rt.Tick(0.02);
        Assert.Equal(AtmoXfade.FadeState.FadeDark, fade.fadeState);
        float dimmed = sun.Intensity;
        Assert.True(dimmed < start, "the light dims under the trees");
        Assert.True(RenderSettings.FogDensity > 0.004f);
        player.Transform.Position = new Vector3(0, 0, 50);
        for (int k = 0; k < 5; k++) rt.Tick(0.02);
        Assert.Equal(AtmoXfade.FadeState.FadeBright, fade.fadeState);
        // 200 frames are 4 s, twice the fade time, which leaves plenty of room for the way back.
        for (int k = 0; k < 200; k++) rt.Tick(0.02);
        Assert.True(sun.Intensity > dimmed, "and brightens again outside");
    }
}
