namespace Furrowfield.Engine;

/// <summary>Which trigger call a volume pair gets in a physics step.</summary>
internal enum TriggerPhase
{
    /// <summary>The first step the pair overlaps: OnVolumeEnter.</summary>
    Enter,
    /// <summary>Every later step it still overlaps: OnVolumeStay.</summary>
    Stay,
    /// <summary>The first step it no longer overlaps: OnVolumeExit.</summary>
    Exit,
}
