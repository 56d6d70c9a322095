/*
 * Covers materials, generated textures, render settings and the way scene text fills such values
 * into components. Materials are shared by reference until a renderer asks for its own, and named
 * materials and render settings are static state that a new Runtime clears. The scene tests put
 * text into the runtime's options, load it by name, and then inspect the objects or the faults
 * reported.
 */
using System.Numerics;
using Furrowfield.Engine;
using Xunit;

namespace Furrowfield.Engine.Tests.Rendering;

/// <summary>
/// Target for the scene tests: lines in the scene text fill these public fields by name, and the
/// field's type decides how the value is read.
/// </summary>
public sealed class LookHolder : Behaviour
{
    public Material? Paint;
    public Material? Sky;
    public Texture2D[] Tex = [];
    public Font? Font;
    public AudioClip? Sound;
}

public class MaterialTextureTests
{
    [Fact]
    public void Renderers_share_a_material_until_one_asks_for_its_own()
    {
        using var runtime = new Runtime();
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        // Both renderers now hold the same material object, so the texture set through a is seen
        // through b.
        b.SharedMaterial = a.SharedMaterial;
        var red = Texture2D.Solid(Color.Red);
        a.SharedMaterial.SetTexture("_MainTex", red);
        Assert.Same(red, b.SharedMaterial.MainTexture);
        b.Material.Color = Color.Green;          // b's own copy from here on
        Assert.Equal(Color.White, a.SharedMaterial.Color);
        // The copy was taken with the texture already set, so it keeps that texture and differs
        // only in colour.
        Assert.Same(red, b.Material.GetTexture("_MainTex"));
        // Asking for Material also replaced what b returns as its SharedMaterial.
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
    }

    [Fact]
    public void Colour_properties_by_name_read_white_until_set()
    {
        var sky = new Material("Sky");
        Assert.False(sky.HasColor("_Tint"));
        // Reading a missing colour gives white and is not an error; HasColor is the way to tell
        // unset from white.
        Assert.Equal(Color.White, sky.GetColor("_Tint"));
        sky.SetColor("_Tint", new Color(0.5f, 0.5f, 0.5f));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), sky.GetColor("_Tint"));
        RenderSettings.Skybox = sky;
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), RenderSettings.SkyColor);
        // The skybox is static, so it is cleared to keep this material out of other tests.
        RenderSettings.Skybox = null;
    }

    [Fact]
    public void A_fresh_runtime_forgets_named_materials_and_settings()
    {
        using var runtime = new Runtime();
        var m = Material.Named("Paint");
        RenderSettings.Fog = true;
        Assert.Same(m, Material.Named("Paint"));
        // Creating the second runtime does the clearing, while the first is still alive.
        using var second = new Runtime();
        Assert.NotSame(m, Material.Named("Paint"));
        Assert.False(RenderSettings.Fog);
    }

    [Fact]
    public void Generated_textures_have_their_pattern()
    {
        // Two cells across 4 pixels make each cell 2 pixels wide. Pixel (2, 0) lies in cell (1,
        // 0), an odd sum and so black; (3, 3) lies in cell (1, 1), an even sum and so white.
        var c = Texture2D.Checker(Color.White, Color.Black, cells: 2, size: 4);
        Assert.Equal(Color.White, c.GetPixel(0, 0));
        Assert.Equal(Color.Black, c.GetPixel(2, 0));
        Assert.Equal(Color.Black, c.GetPixel(0, 2));
        Assert.Equal(Color.White, c.GetPixel(3, 3));
        // One red and blue pair spans the 4 pixels: x = 0 and 1 are red, 2 and 3 are blue,
        // whatever the y.
        var s = Texture2D.Stripes(Color.Red, Color.Blue, count: 1, size: 4);
        Assert.Equal(Color.Red, s.GetPixel(1, 3));
        Assert.Equal(Color.Blue, s.GetPixel(2, 0));
        var n = Texture2D.Noise(Color.Black, Color.White, 4, 32);
        // Starting at the opposite ends of the range lets the pixels themselves set both values.
        // Red alone is enough, since a blend of black and white has equal channels.
        float min = 1, max = 0;
        for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++) { var p = n.GetPixel(x, y).R; min = Math.Min(min, p); max = Math.Max(max, p); }
        Assert.True(max - min > 0.2f, "noise should vary");
    }

    [Fact]
    public void Set_pixel_and_apply_mark_a_texture_for_upload()
    {
        var t = new Texture2D(1, 1);
        int v = t.Version;
        t.SetPixel(0, 0, new Color(1, 0, 0, 0.5f));
        t.Apply();
        Assert.True(t.Version > v);
        Assert.Equal(0.5f, t.GetPixel(0, 0).A, 2);
    }

    /// <summary>
    /// A description is a pattern name, its colours as hex, then optional numbers; quotes around
    /// the whole are accepted. Unknown patterns, colour names, words in place of numbers, paths
    /// that climb out with "..", missing files and empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("solid #FF0000", true)]
    [InlineData("checker #FFFFFF #000000 8 64", true)]
    [InlineData("stripes #FFFFFF #000000", true)]
    [InlineData("noise #000000 #FFFFFF 6 32 1.5", true)]
    [InlineData("\"checker #112233 #445566\"", true)]
    [InlineData("plaid #FFFFFF", false)]
    [InlineData("checker red blue", false)]
    [InlineData("checker #FFFFFF #000000 many", false)]
    [InlineData("file ../secret.png", false)]
    [InlineData("file missing.png", false)]
    [InlineData("", false)]
    public void Texture_descriptions_parse_or_say_why_not(string text, bool ok)
    {
        Assert.Equal(ok, Texture2D.TryParse(text, out var t, out var error));
        // The texture is promised only on success and the message only on failure.
        if (ok) Assert.NotNull(t);
        else Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Scene_files_give_renderers_their_looks_and_fields_their_materials_textures_fonts_and_sounds()
    {
        var o = new RuntimeOptions();
        // Indentation carries the structure: components sit under their object and fields under
        // their component. The raw string drops the indent of its closing quotes, so the object
        // lines start at column 0.
        o.SceneTexts["Looks"] = """
            object Truck
              component MeshRenderer
                MaterialName = "Hummer"
                Shape = Box
                Color = #FF0000
                Texture = "checker #FFFF00 #000000 4"
            object Holder
              component LookHolder
                Paint = @/Truck
                Sky = "Sky"
                Tex = ["solid #FFFF00", "solid #00FF00", "solid #FF0000", "solid #0000FF"]
                Font = "DejaVuSans-Bold"
                Sound = "coin"
            """;
        using var rt = new Runtime(o);
        rt.LoadSceneNow("Looks");
        var truck = SceneObject.Find("Truck")!.GetComponent<MeshRenderer>()!;
        var holder = SceneObject.Find("Holder")!.GetComponent<LookHolder>()!;
        // MaterialName makes the renderer use the shared material of that name, so looking the
        // name up gives the same object.
        Assert.Same(Material.Named("Hummer"), truck.SharedMaterial);
        // A reference to an object, put in a Material field, resolves to the material of that
        // object's renderer.
        Assert.Same(truck.SharedMaterial, holder.Paint);
        Assert.Equal(Color.Red, holder.Paint!.Color);
        Assert.Equal(MeshShape.Box, truck.Shape);
        Assert.Same(Material.Named("Sky"), holder.Sky);
        Assert.Equal(4, holder.Tex.Length);
        Assert.Equal(new Color(0, 0, 1), holder.Tex[3].GetPixel(0, 0));
        Assert.Equal("DejaVuSans-Bold", holder.Font!.Name);
        Assert.NotNull(holder.Font.FilePath);
        Assert.Equal("coin", holder.Sound!.Name);
        // Repainting the shared material repaints the truck, as the garage does.
        holder.Paint.SetTexture("_MainTex", holder.Tex[1]);
        Assert.Same(holder.Tex[1], truck.Texture);
    }

    /// <summary>
    /// Each row is well-formed text whose value cannot be resolved: an unknown pattern, object,
    /// font or sound. The second argument is the field the fault must name.
    /// </summary>
    [Theory]
    [InlineData("Tex = [\"plaid #FFFFFF\"]", "Tex")]
    [InlineData("Paint = @/Nowhere", "Paint")]
    [InlineData("Font = \"NoSuchFont\"", "Font")]
    [InlineData("Sound = \"trumpet\"", "Sound")]
    public void Bad_look_values_stop_the_scene_naming_the_field(string line, string field)
    {
        var o = new RuntimeOptions();
        o.SceneTexts["Bad"] = "object Holder\n  component LookHolder\n    " + line + "\n";
        using var rt = new Runtime(o);
        var e = Assert.Throws<SceneLoadException>(() => rt.LoadSceneNow("Bad"));
        // One and the same fault must give the place in the text, the object's path and the
        // component's field.
        Assert.Contains(e.Faults, f => f.Contains("Bad.scene:3") && f.Contains("/Holder") && f.Contains("LookHolder." + field));
    }
}
