using Furrowfield.Engine;

namespace Furrowfield.Game;

#pragma warning disable CS8981 // the scenes name this behaviour in lower case
/// <summary>Replaces a terrain's texture layers with one layer per texture, in order, before the first frame.</summary>
public class check : Behaviour
{
    public Texture2D[] tex2 = [];
    public Terrain? Terrainn;

    protected override void Start()
    {
        var layers = new TerrainLayer[tex2.Length];
        for (int k = 0; k < tex2.Length; k++) layers[k] = new TerrainLayer { DiffuseTexture = tex2[k] };
        Terrainn!.TerrainData.TerrainLayers = layers;
    }
}
#pragma warning restore CS8981
