using System.Globalization;
using Game.Hud;
using Game.Presentation;
using Game.Shell;

namespace Game.Screens;

// The craft count (typed, or stepped by the count buttons) within its bound, and START/STOP.
public sealed partial class CraftingController
{
    /// <summary>
    /// The bound of the count: the least of held ÷ needed (whole) over the ingredient cells that need any, refreshed
    /// from the player's inventory first; never below 1, so a recipe of tools alone (or one short of an ingredient,
    /// whose START stays hidden) still counts one craft.
    /// </summary>
    public void SetMaxCraftIterations()
    {
        ItemIterationCapacity.Clear();
        for (int i = 0; i < CurrentIngridiens.Count; i++)
        {
            var cell = CurrentIngridiens[i];
            if (cell == null) continue;
            cell.UpdateIngredients();
            if (cell.Count > 0) ItemIterationCapacity.Add(cell.IngredientsCount / cell.Count);
        }
        int least = int.MaxValue;
        for (int i = 0; i < ItemIterationCapacity.Count; i++) least = Math.Min(least, ItemIterationCapacity[i]);
        MaxIterations = ItemIterationCapacity.Count > 0 ? Math.Max(1, least) : 1;
    }

    /// <summary>The count field's change: a decimal number (anything else is 0) within 1 and the bound.</summary>
    public void CraftEditNumber(string text)
    {
        Iterations = int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int typed) ? typed : 0;
        SetMaxCraftIterations();
        if (Iterations > MaxIterations || Math.Min(Iterations, MaxIterations) < 1) Iterations = Math.Max(1, Math.Min(Iterations, MaxIterations));
    }

    /// <summary>
    /// Steps the count by <paramref name="increment"/>; a step other than ±1 lands on a multiple of ten (halves to
    /// even); the result stays within 1 and the bound.
    /// </summary>
    public void CraftNumber(int increment)
    {
        SetMaxCraftIterations();
        long sum = (long)Iterations + increment;
        int next = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (increment != 1 && increment != -1) next = MathExtensions.RoundOff(next);
        if (next < 1) next = 1;
        if (next > MaxIterations) next = MaxIterations;
        Iterations = next;
    }

    /// <summary>A count button: its step (its <see cref="UIExtraData.IntData"/>), its click tween and the tick.</summary>
    public void CraftNumber(UIExtraData button)
    {
        ArgumentNullException.ThrowIfNull(button);
        CraftNumber(button.IntData);
        var tween = button.GetComponent<ClickTween>();
        if (tween != null) tween.Play();
        ParticleFXSystemExtensions.Play(static s => s.Tick);
    }

    /// <summary>
    /// START: the window closes and the player crafts the selection the chosen number of times (the player also for
    /// another owner's stack: the recipe copy names it). STOP, while the player crafts: the crafting stops.
    /// </summary>
    public void Craft()
    {
        nextCloseReason = InventoryController.InventoryCloseReason.Default;
        var tween = ButtonCraft != null ? ButtonCraft.GetComponent<ClickTween>() : null;
        if (tween != null) tween.Play();
        var lvl = Level;
        var player = lvl != null ? lvl.Player : null;
        if (player == null) return;
        if (player.IsCrafting)
        {
            player.CraftStop();
            return;
        }
        var recipe = CurrentRecipeController != null ? CurrentRecipeController.Recipe : null;
        if (recipe == null) return;
        var h = Hud;
        if (h != null) h.IsCraftingOpen = false;
        player.CraftWithIterations(recipe, Math.Max(1, Iterations));
    }
}
