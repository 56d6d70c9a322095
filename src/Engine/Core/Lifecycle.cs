namespace Furrowfield.Engine;

/// <summary>
/// Where a component is in its life. Components other than behaviours only go from Attached to Removed;
/// the legal moves of a behaviour are listed in the engine notes (Lifecycle).
/// </summary>
internal enum ComponentLife : byte
{
    /// <summary>On its object, no call made yet (the object has not been active since it was added).</summary>
    Attached,
    /// <summary>OnCreate has run; not enabled (never yet, or disabled before its Start ran).</summary>
    Created,
    /// <summary>OnEnable has run, in the call lists; Start runs at the next start point of the frame.</summary>
    StartPending,
    /// <summary>Enabled and started: gets its frame calls.</summary>
    Running,
    /// <summary>Started once, now disabled (or its object is inactive).</summary>
    Paused,
    /// <summary>Destroyed or removed from its object; no call is made again.</summary>
    Removed,
}

/// <summary>Where a scene object is in its life.</summary>
internal enum ObjectLife : byte
{
    /// <summary>Made by the scene loader and not yet part of the running world.</summary>
    Building,
    /// <summary>Part of the running world (active or not).</summary>
    Live,
    /// <summary>Destroy was asked for; it goes at the end of the frame.</summary>
    Leaving,
    /// <summary>Destroyed.</summary>
    Gone,
}

/// <summary>The behaviour calls the frame loop makes from its call lists.</summary>
internal enum FrameCall
{
    Update,
    OnStep,
    OnLateFrame,
    OnGuiPass,
}
