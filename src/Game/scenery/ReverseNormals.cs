using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Turns its mesh inside out (normals negated, triangles wound the other way) and collides with the result.</summary>
public class ReverseNormals : Behaviour
{
    protected override void Start()
    {
        var mesh = GetComponent<MeshFilter>()!.Mesh!;
        var normals = mesh.Normals;
        for (int k = 0; k < normals.Length; k++) normals[k] = -normals[k];
        mesh.SetNormals(normals);
        for (int m = 0; m < mesh.SubMeshCount; m++)
        {
            var tris = mesh.GetTriangles(m);
            for (int k = 0; k + 2 < tris.Length; k += 3) (tris[k], tris[k + 1]) = (tris[k + 1], tris[k]);
            mesh.SetTriangles(tris, m);
        }
        GetComponent<MeshCollider>()!.SharedMesh = mesh;
    }
}
