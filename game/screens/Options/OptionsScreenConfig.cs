using System.Globalization;
using Engine;
using Game.Data;

namespace Game.Screens;

/// <summary>The options screen's authored tabs and rows (<see cref="ConfigPath"/>).</summary>
public sealed class OptionsScreenConfig
{
    public const string ConfigPath = "Config/OptionsScreen";

    public List<OptionsTabConfig> Tabs = new();

    public static OptionsScreenConfig Load() => Content.Load<OptionsScreenConfig>(ConfigPath);

    /// <summary>
    /// Warnings for rows the screen will skip: a path that names no option, a kind of control the option's type does
    /// not take (choices on a yes/no or a fraction). The game still starts; the rest of the screen works.
    /// </summary>
    public void Check(ContentProblems problems)
    {
        const string file = "content/" + ConfigPath + ".json";
        for (int t = 0; t < Tabs.Count; t++)
        {
            var tab = Tabs[t];
            for (int r = 0; r < tab.Rows.Count; r++)
            {
                var row = tab.Rows[r];
                var at = $"$.Tabs[{t}].Rows[{r}]";
                var path = OptionPath.Find(typeof(Settings), row.Path);
                if (path == null) problems.Warning(file, at + ".Path", $"'{row.Path}' names no option; the row is left out");
                else if (row.KindFor(path.ValueType) == OptionControlKind.None)
                    problems.Warning(file, at, $"'{row.Path}' is a {path.ValueType.Name}, which takes no {(row.Choices.Count > 0 ? "choices" : "control")}; the row is left out");
            }
        }
    }
}

/// <summary>One tab: its rows, and the read-outs it shows below them.</summary>
public sealed class OptionsTabConfig
{
    public string Name = "";
    public List<OptionRowConfig> Rows = new();

    /// <summary>The key table of the HUD, read-only, below the rows.</summary>
    public bool ShowKeys;

    /// <summary>The mixer's levels as they are now, below the rows.</summary>
    public bool ShowMixer;

    /// <summary>The frame rate the game runs at now, below the rows.</summary>
    public bool ShowFrameRate;
}

/// <summary>The control an option row shows.</summary>
public enum OptionControlKind
{
    None,
    Toggle,
    Slider,
    Selector,
}

/// <summary>One option row: the path it binds, its label and note, and its slider range and shown value or its choices.</summary>
public sealed class OptionRowConfig
{
    public string Path = "";
    public string Label = "";
    public string Note = "";
    public float Min;
    public float Max = 1f;
    public float Scale = 1f;
    public string Format = "0.00";
    public string Suffix = "";
    public List<string> Choices = new();

    /// <summary>Yes/no fields a toggle; fractions a slider; whole numbers a selector of the choices, or without choices a whole-number slider.</summary>
    public OptionControlKind KindFor(Type type)
    {
        if (type == typeof(bool)) return Choices.Count == 0 ? OptionControlKind.Toggle : OptionControlKind.None;
        if (type == typeof(float)) return Choices.Count == 0 ? OptionControlKind.Slider : OptionControlKind.None;
        if (type == typeof(int)) return Choices.Count > 0 ? OptionControlKind.Selector : OptionControlKind.Slider;
        return OptionControlKind.None;
    }

    /// <summary>A slider value as the row shows it.</summary>
    public string Shown(float value)
    {
        string text;
        try
        {
            text = (value * Scale).ToString(Format, CultureInfo.InvariantCulture);
        }
        catch (FormatException)
        {
            text = (value * Scale).ToString("0.##", CultureInfo.InvariantCulture);
        }
        return text + Suffix;
    }
}
