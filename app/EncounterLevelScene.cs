using Engine;
using Game.AI;
using Game.Characters;
using Game.Shell;

namespace Hollowmark.App;

/// <summary>
/// The raider hideout seen from above (`--scene encounter-level`): the hideout-play scene, and once the level plays
/// every character the spawn points made carries a label of its team's colour, so the teams can be told apart in
/// their rooms.
/// </summary>
[SceneBuilder(Name)]
public sealed class EncounterLevelScene : ISceneBuilder
{
    public const string Name = "encounter-level";

    public void Build(Scene scene)
    {
        new HideoutPlayScene().Build(scene);
        new GameObject("Team labels").AddComponent<EncounterTeamLabeller>();
    }
}

/// <summary>Labels each spawned character with its team once the level plays.</summary>
public sealed class EncounterTeamLabeller : ScriptBehaviour
{
    private static readonly Color[] TeamColours =
    [
        new(1f, 1f, 1f), new(1f, 0.35f, 0.25f), new(0.35f, 0.7f, 1f), new(1f, 0.85f, 0.2f), new(0.5f, 1f, 0.5f),
    ];

    private int _labelled = -1;

    protected override void Update()
    {
        var level = LevelController.Instance;
        if (level == null || level.GameStatus != GameStatus.Playing) return;
        var objects = level.UnparantedSceneGameObjects;
        if (objects.Count == _labelled) return;
        int characters = 0;
        foreach (var go in objects)
        {
            var c = go != null ? go.GetComponentInChildren<CharacterControl>(true) : null;
            if (c == null || c.transform.Find("Team label") != null) continue;
            int team = c.StaticFields.Team;
            var label = new GameObject("Team label");
            label.transform.SetParent(c.transform, false);
            label.transform.localPosition = new Vector3(0f, 2.3f, 0f);
            var text = label.AddComponent<WorldText>();
            text.text = team is >= 0 and <= (int)UnitTeams.Misc ? ((UnitTeams)team).ToString() : team.ToString();
            text.color = TeamColours[Math.Clamp(team, 0, TeamColours.Length - 1)];
            text.fontSize = 15f;
            text.bold = true;
            characters++;
        }
        _labelled = objects.Count;
        if (characters > 0) Debug.Log($"Encounter level: labelled {characters} characters");
    }
}
