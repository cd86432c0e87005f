using Engine;
using Game.Data;
using Game.Hud;

namespace Game.World;

/// <summary>
/// The shipped tutorial (<see cref="ConfigPath"/>): its steps become tutorials, their HUD buttons get the markers the
/// hints look for, and each step a hint under the HUD that waits for the step before it.
/// </summary>
public sealed class TutorialCourse
{
    public const string ConfigPath = "Config/Tutorials";
    public const string HintsName = "TutorialHints";

    public List<TutorialStep> Steps = new();

    /// <summary>The tutorials of the steps, in order, made by <see cref="Build"/>.</summary>
    [NotAuthored] public readonly List<Tutorial> Tutorials = new();

    /// <summary>Reads the shipped steps; a step naming an unknown script or a missing step before it is refused.</summary>
    public static TutorialCourse Load()
    {
        var course = Content.Load<TutorialCourse>(ConfigPath);
        var problems = new ContentProblems();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < course.Steps.Count; i++)
        {
            var s = course.Steps[i];
            string at = $"$.Steps[{i}]";
            if (string.IsNullOrEmpty(s.Id) || !seen.Add(s.Id)) problems.Error("content/" + ConfigPath + ".json", at + ".Id", "a step needs an id of its own");
            if (s.After != null && !seen.Contains(s.After)) problems.Error("content/" + ConfigPath + ".json", at + ".After", $"no earlier step '{s.After}'");
            if (s.Script is not ("Mask" or "ShowFX" or "InventoryItem")) problems.Error("content/" + ConfigPath + ".json", at + ".Script", "the script is Mask, ShowFX or InventoryItem");
            if (s.Script == "InventoryItem" ? string.IsNullOrEmpty(s.Template) : s.Button == null) problems.Error("content/" + ConfigPath + ".json", at, "a step points at a HUD button or, for InventoryItem, an item Template");
        }
        problems.ThrowIfErrors("The tutorial is broken");
        return course;
    }

    /// <summary>Records every step of the shipped course as done for the active character (one who has been through it).</summary>
    public static void CompleteAll(Shell.LevelController level)
    {
        foreach (var s in Load().Steps) level.CompleteTutorial(new Tutorial { Id = s.Id });
    }

    /// <summary>Marks the HUD's buttons and puts one hint per step under <paramref name="hud"/> (in a holder of its own).</summary>
    public void Build(HUDController hud)
    {
        var holder = new GameObject(HintsName);
        holder.transform.SetParent(hud.transform, false);
        Tutorials.Clear();
        var byId = new Dictionary<string, Tutorial>(StringComparer.Ordinal);
        foreach (var s in Steps)
        {
            var t = new Tutorial { Id = s.Id, Description = s.Description, PreventAutoHide = s.PreventAutoHide, name = s.Id };
            byId[s.Id] = t;
            Tutorials.Add(t);
            if (s.Button is { } which)
            {
                var marker = hud.Get(which).gameObject.AddComponent<TutorialButton>();
                marker.Tutorial = t;
            }
            var go = new GameObject(s.Id);
            go.transform.SetParent(holder.transform, false);
            var hint = go.AddComponent<TutorialHint>();
            hint.Tutorial = t;
            hint.PrerequestTutorial = s.After != null ? byId[s.After] : null;
            hint.TutorialScript = s.Script switch
            {
                "Mask" => new MaskButtonScript(),
                "ShowFX" => new ShowFXScript { Delay = s.Delay, Duration = s.Duration },
                _ => new InventoryItemTutorial { TemplateId = s.Template },
            };
        }
    }
}

/// <summary>One step of the shipped tutorial.</summary>
public sealed class TutorialStep
{
    public string Id = "";
    public string Description = "";
    /// <summary>"Mask", "ShowFX" or "InventoryItem".</summary>
    public string Script = "Mask";
    public HudButton? Button;
    /// <summary>The item an InventoryItem step points at, by id.</summary>
    public string? Template;
    /// <summary>The step that must be done first.</summary>
    public string? After;
    public float Delay;
    public float Duration;
    public bool PreventAutoHide;
}
