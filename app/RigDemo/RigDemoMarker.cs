using Engine;

namespace Hollowmark.App;

/// <summary>Moves its object on a slow figure of eight around <see cref="Centre"/>, sideways along <see cref="Across"/>.</summary>
public sealed class RigDemoMarker : ScriptBehaviour
{
    public Vector3 Centre;
    public Vector3 Across = Vector3.right;
    public float Width = 1.6f, Height = 0.5f;

    protected override void Update()
    {
        float t = Time.time;
        transform.position = Centre + Across.normalized * (Width * MathF.Sin(t * 0.9f)) + Vector3.up * (Height * MathF.Sin(t * 1.8f));
    }
}
