/*
 * Pins the range of pitches an audio source stores and the end of playback at pitch zero. Each
 * test makes a runtime before the source. The playback test then ticks that runtime until the clip
 * stops.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Audio;

// Stands in for the sound device, which the process has one of.
[Collection(ProcessWide.Name)]
public class PitchRangeTests
{
    [Theory]
    [InlineData(3.0f, 3.0f)]
    [InlineData(9.5f, 9.5f)]
    [InlineData(10f, 10f)]
    [InlineData(14f, 10f)]
    [InlineData(0.0001f, 0.0001f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    public void A_source_holds_pitches_from_zero_to_ten(float set, float read)
    {
        using var rt = new Runtime();
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.Pitch = set;
        Assert.Equal(read, src.Pitch);
    }

    [Fact]
    public void A_clip_slowed_below_the_audible_pitch_still_ends_in_finite_time()
    {
        using var rt = new Runtime();
        // This static hook outlives the runtime, so the finally block clears it even when an
        // assertion throws.
        AudioSystem.ProbeOverride = () => false;
        try
        {
            var src = new SceneObject("S").AddComponent<AudioSource>();
            src.Clip = AudioClip.Synth("click");
            src.Pitch = 0f;
            src.Play();
            double limit = src.Clip!.Length / AudioSource.MinAudiblePitch + 0.5;
            int frames = 0;
            // The limit is in seconds, so times 60 gives frames; it also turns endless playback
            // into a failed assertion instead of a hang.
            while (src.IsPlaying && frames < limit * 60) { rt.Tick(1 / 60.0); frames++; }
            Assert.False(src.IsPlaying);
        }
        finally { AudioSystem.ProbeOverride = null; }
    }
}
