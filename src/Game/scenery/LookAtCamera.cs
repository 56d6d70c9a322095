using System.Numerics;
using Furrowfield.Engine;

namespace Furrowfield.Game;

/// <summary>Faces a camera (the main one unless set): once before the first frame, or every frame.</summary>
public class LookAtCamera : Behaviour
{
    public Camera? lookAtCamera;
    public bool lookOnlyOnAwake;

    protected override void Start()
    {
        lookAtCamera ??= Camera.Main;
        if (lookOnlyOnAwake) FaceCamera();
    }

    protected override void Update()
    {
        if (!lookOnlyOnAwake) FaceCamera();
    }

    public void FaceCamera()
    {
        if (lookAtCamera != null) Transform.LookAt(lookAtCamera.Transform.Position, Vector3.UnitY);
    }
}
