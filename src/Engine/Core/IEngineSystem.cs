namespace Furrowfield.Engine;

/// <summary>Something the frame loop drives besides behaviours: input reading, physics, UI, drawing.</summary>
public interface IEngineSystem
{
    /// <summary>Stage 1: read the device (before key edges are computed).</summary>
    void ReadInput() { }
    /// <summary>Stage 1: after edges are known (UI pointer handling).</summary>
    void AfterInput() { }
    /// <summary>Stage 2: one physics step, after every behaviour's OnStep.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Stage 6: draw the 3D view, the UI and the GUI pass.</summary>
    void Draw() { }
    void SceneUnloading() { }
    void SceneLoaded() { }
}

/// <summary>Marks a system that draws (and so runs the GUI pass itself).</summary>
public interface IDrawSystem : IEngineSystem { }

/// <summary>
/// Something outside the run that answers it from a thread of its own (the simulated ad network), posting its
/// answers with <see cref="Runtime.Post"/>. In a repeatable run it keeps to the run's real time instead of the
/// wall clock, and the runtime lets it catch up at the start of each frame.
/// </summary>
public interface IOutsideService
{
    /// <summary>Runs, on its own thread, everything due by this real time of the run; returns once that is done and posted.</summary>
    void CatchUp(double realTime);
}
