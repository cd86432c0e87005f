using Engine;

namespace Game.Shell;

internal static class SingletonGuard
{
    /// <summary>When <paramref name="instance"/> is present and is not <paramref name="self"/>, removes self's object at once.</summary>
    public static bool DestroyIfOther(ScriptBehaviour? instance, ScriptBehaviour self)
    {
        if (instance == null || instance.InstanceId == self.InstanceId) return false;
        EngineObject.DestroyImmediate(self.gameObject);
        return true;
    }
}
