using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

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
            Assert.Equal(name.Trim().ToLowerInvariant(), RenderQuality.NameOf(RenderQuality.Current));
        }
        finally { RenderQuality.Apply(QualityLevel.High); }
    }

    [Fact]
    public void High_is_the_full_look_and_an_unknown_name_changes_nothing()
    {
        try
        {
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

public class TexelRectTests
{
    public static TheoryData<TexelRect[], TexelRect[]> Cases => new()
    {
        // a vehicle's overlapping parts become one rectangle
        { [new(10, 10, 20, 20), new(15, 15, 30, 25), new(28, 5, 32, 12)], [new(10, 5, 32, 25)] },
        // far apart they stay apart
        { [new(0, 0, 4, 4), new(100, 100, 104, 104)], [new(0, 0, 4, 4), new(100, 100, 104, 104)] },
        // a chain joins through its middle link, whatever the order
        { [new(0, 0, 5, 5), new(20, 0, 25, 5), new(4, 0, 21, 2)], [new(0, 0, 25, 5)] },
        // empty ones (a caster wholly off the map) go
        { [new(5, 5, 5, 9), new(1, 1, 2, 2)], [new(1, 1, 2, 2)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Touching_rectangles_merge_until_none_touch(TexelRect[] given, TexelRect[] expected)
    {
        var list = given.ToList();
        TexelRect.Merge(list);
        Assert.Equal(expected.OrderBy(r => r.X0), list.OrderBy(r => r.X0));
    }
}
