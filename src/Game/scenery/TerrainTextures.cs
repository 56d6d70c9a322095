using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>
/// Replaces a terrain's texture layers with one layer per texture, in order: from a scene file with the load, so the
/// terrain's mesh and its first drawing are made then and not in the first frame; made in code, before its first frame.
/// </summary>
public class TerrainTextures : Behaviour
{
    public Texture2D[] tex2 = [];
    public Terrain? Ground;
    bool applied;

    // A scene file's fields are set before the object comes up; code sets them after adding the component.
    protected override void OnCreate()
    {
        if (Ground != null) Apply();
    }

    protected override void Start()
    {
        if (!applied) Apply();
    }

    void Apply()
    {
        applied = true;
        var layers = new TerrainLayer[tex2.Length];
        for (int k = 0; k < tex2.Length; k++) layers[k] = new TerrainLayer { DiffuseTexture = tex2[k] };
        Ground!.TerrainData.TerrainLayers = layers;
    }
}
