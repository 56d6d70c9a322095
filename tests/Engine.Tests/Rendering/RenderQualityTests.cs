/*
 * Checks that applying a render quality preset, by name or by level, writes the expected values
 * into the static RenderSettings, and that an unknown name is refused with false. Both tests put
 * High back in a finally block, so a failed assertion does not leave a lower preset behind.
 */
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which these need because
/// they change static settings.
/// </summary>
[Collection(ProcessWide.Name)]
public class RenderQualityTests
{
    [Theory]
    [InlineData("low", false, 0.5f, true, 70f)]
    [InlineData("Medium", true, 0.75f, false, 120f)]
    [InlineData(" high ", true, 1f, false, 0f)]
    public void A_preset_sets_shadows_scale_fog_and_draw_distance(string name, bool shadows, float scale, bool vertexFog, float props)
    {
        try
        {
            Assert.True(RenderQuality.Apply(name));
            Assert.Equal((shadows, scale, vertexFog, props), (RenderSettings.Shadows, RenderSettings.RenderScale, RenderSettings.VertexFog, RenderSettings.PropDrawDistance));
            // Case and surrounding spaces do not count: " high " must be reported back as "high".
            Assert.Equal(name.Trim().ToLowerInvariant(), RenderQuality.NameOf(RenderQuality.Current));
        }
        finally { RenderQuality.Apply(QualityLevel.High); }
    }

    [Fact]
    public void High_is_the_full_look_and_an_unknown_name_changes_nothing()
    {
        try
        {
            // Starting from Low makes a wrong fallback to another preset visible.
            RenderQuality.Apply(QualityLevel.Low);
            Assert.False(RenderQuality.Apply("ultra"));
            Assert.Equal(QualityLevel.Low, RenderQuality.Current);
            Assert.Equal(0.5f, RenderSettings.RenderScale);
            RenderQuality.Apply(QualityLevel.High);
            Assert.Equal((true, 2048, 1f, false, 1f, 0f), (RenderSettings.Shadows, RenderSettings.ShadowMapSize, RenderSettings.RenderScale,
                RenderSettings.VertexFog, RenderSettings.ParticleAmount, RenderSettings.PropDrawDistance));
        }
        finally { RenderQuality.Apply(QualityLevel.High); }
    }
}
