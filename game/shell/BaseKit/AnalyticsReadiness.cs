using Engine;

namespace Game.Shell;

/// <summary>Whether the game manager says analytics are ready; it finds the manager through the service container and keeps it while it lives.</summary>
internal sealed class AnalyticsReadiness
{
    private IGameManager? gameManager;

    public bool IsReady()
    {
        if (!Obj.Alive(gameManager))
        {
            gameManager = null;
            try
            {
                if (!GameServicesContainer.Default.TryResolve<IGameManager>(out var gm)) return false;
                gameManager = gm;
            }
            catch (InvalidOperationException)
            {
                // no game manager yet, a destroyed one, or a wrong type: analytics wait
                return false;
            }
        }
        return gameManager!.IsAnalyticsReady;
    }
}
