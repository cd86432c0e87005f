namespace Game.Data;

/// <summary>
/// One camera mode the player can choose. Only the fields characters read are here yet; the game camera applies
/// none of them.
/// </summary>
public sealed class CameraConfig
{
    public string DisplayName = "";
    public bool NoAutoForward;
    public bool RotateCharacterToMoveVector;
    public bool FirstPerson;
    public bool ManualAim;
    public float SmoothNoTarget = 1f;
    public float SmoothRelaxed = 1f;
    public float SmoothManualAim = 1f;
    public float SmoothFirstPerson = 1f;
    public float CameraShakeScale = 1f;
}
