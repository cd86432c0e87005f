using Engine;

namespace Game.Shell;

/// <summary>
/// Keeps a secondary camera's render texture at half the screen size and its field of view on the game
/// camera's. The screen size a texture was last sized for is <see cref="Resolution"/>, shared by every mask: at
/// start a mask resizes only when the screen differs from it, so a second mask starting at the same size leaves
/// its texture as it is. After that each mask follows every change of the window's size.
/// </summary>
public sealed class RenderMask : SceneSingleton<RenderMask>
{
    /// <summary>The camera on the same object, taken at start.</summary>
    [NotAuthored] public Camera? cam;

    /// <summary>The game camera whose field of view this one follows.</summary>
    public Camera? mainCamera;

    private static Vector2Int s_resolution;
    private Vector2Int sizedFor;

    static RenderMask()
    {
        StaticState.Register(() => s_resolution = Vector2Int.zero);
    }

    /// <summary>The screen size the texture was last sized for; (0, 0) until the first resize.</summary>
    public static Vector2Int Resolution => s_resolution;

    /// <summary>The camera's target texture.</summary>
    public RenderTexture? texture => cam != null ? cam.targetTexture : null;

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        var screen = new Vector2Int(Screen.width, Screen.height);
        if (screen != s_resolution) UpdateTexture();
        sizedFor = screen;
    }

    protected override void LateUpdate()
    {
        if (sizedFor.x != Screen.width || sizedFor.y != Screen.height) UpdateTexture();
        if (cam != null && mainCamera != null) cam.fieldOfView = mainCamera.fieldOfView;
    }

    /// <summary>Sizes the camera's texture to half the screen (a camera without one gets one) and records the screen size.</summary>
    public void UpdateTexture()
    {
        s_resolution = sizedFor = new Vector2Int(Screen.width, Screen.height);
        if (cam == null) return;
        int w = Math.Max(1, Screen.width / 2), h = Math.Max(1, Screen.height / 2);
        var t = cam.targetTexture;
        if (t == null)
        {
            t = new RenderTexture(w, h) { name = name + " mask" };
            cam.targetTexture = t;
        }
        else
        {
            t.Release();
            t.width = w;
            t.height = h;
        }
        t.Create();
    }
}
