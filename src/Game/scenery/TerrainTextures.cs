using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Replaces a terrain's texture layers with one layer per texture, in order, before the first frame.</summary>
public class TerrainTextures : Behaviour
{
    public Texture2D[] tex2 = [];
    public Terrain? Ground;

    protected override void Start()
    {
        var layers = new TerrainLayer[tex2.Length];
        for (int k = 0; k < tex2.Length; k++) layers[k] = new TerrainLayer { DiffuseTexture = tex2[k] };
        Ground!.TerrainData.TerrainLayers = layers;
    }
}
