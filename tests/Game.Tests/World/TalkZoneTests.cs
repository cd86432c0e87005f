/*
 * Tests how a talk zone binds a character to an NPC dialog and how the gossip window shows it line
 * by line, then checks the trader's own dialogs and pickups as loaded content. Scene builds the
 * window, player and zone; the zone tests report contacts by hand through OnEnter, OnStay and
 * OnExit, let time pass with StepSeconds, then read the window and the player's CurrentDialog and
 * CurrentGossip. A completed quest moves the zone along the dialog's Next. Where a test moves the
 * player, the move comes before the contact, because the zone takes the player's position into
 * account.
 */
using Engine;
using Game.Characters;
using Game.Data;
using Game.Hud;
using Game.Shell;
using Game.World;

namespace Game.Tests.World;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the clock and
/// the current engine runtime are reached through statics.
/// </summary>
[Collection(RuntimeCollection.Name)]
public class TalkZoneTests
{
    /// <summary>A trigger fixture with the talk window, a player and a talk zone far from it (the test reports contacts itself).</summary>
    private sealed class Scene : IDisposable
    {
        public readonly TriggerFixture F = new();
        public readonly GossipManager Window;
        public readonly CharacterControl Player;
        public readonly UserDialog Zone;

        public Scene(NPCDialog dialog, Vector3 playerAt = default, CharacterTemplate? npc = null)
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Engine.UI.Canvas>();
            Window = GossipManager.CreateIn(canvas.transform);
            Player = F.Spawn(true, playerAt, "Player");
            Zone = F.Trigger<UserDialog>(new Vector3(60, 0, 60), 2f, z => { z.Dialog = dialog; z.NPCTemplate = npc; }, name: "Merchant talk");
        }

        /// <summary>
        /// Moves the parent, not the character's own transform, and runs a step so that the new
        /// position is in effect before a contact is reported.
        /// </summary>
        public void MoveTo(Vector3 at)
        {
            Player.transform.parent!.position = at;
            F.Characters.Step();
        }

        public string Shown => Window.DialogWindow!.descriptionText!.text;
        public bool ButtonsShown => Window.DialogWindow!.confirmButton!.gameObject.activeSelf && Window.DialogWindow.cancelButton!.gameObject.activeSelf;
        /// <summary>
        /// Null while no line is being said, even if the player is bound silently and CurrentDialog
        /// is set.
        /// </summary>
        public NPCGossip? Line => Player.Fields.CurrentGossip;

        /// <summary>Presses the window's confirm button.</summary>
        public void Answer()
        {
            Window.DialogWindow!.onConfirm.Invoke();
            F.Characters.Step();
        }

        public void Dispose() => F.Dispose();
    }

    private static NPCDialog Dialog(string title, int lines, Quest? quest = null, NPCDialog? next = null, Quest? complete = null)
    {
        var d = new NPCDialog { Title = title, Quest = quest, Next = next, CompleteQuest = complete };
        for (int i = 0; i < lines; i++) d.Gossips.Add(new NPCGossip { NPC_Message = title + " line " + i, User_Message = "Answer " + i });
        return d;
    }

    [Fact]
    public void Each_line_types_for_a_second_with_cycling_dots_ignores_early_answers_and_the_third_answer_ends_the_dialog()
    {
        var dialog = Dialog("Greeting", 3);
        using var s = new Scene(dialog, npc: new CharacterTemplate { DisplayName = "Old Merchant" });
        s.Zone.OnEnter(s.Player);
        for (int line = 0; line < 3; line++)
        {
            var typed = new List<string>();
            for (int q = 0; q < 4; q++)
            {
                // The samples fall at about 0.1, 0.35, 0.6 and 0.85 seconds, one well inside each
                // quarter second, so a frame more or less does not change the text.
                s.F.StepSeconds(q == 0 ? 0.1f : 0.25f);
                typed.Add(s.Shown);
                Assert.False(s.ButtonsShown);
            }
            Assert.Equal(new[] { ".", "..", "...", "" }, typed);
            s.Answer(); // ignored while typing
            // Passes the one-second mark at about 1.05 seconds. Had the early answer counted, the
            // next line would be typing here instead.
            s.F.StepSeconds(0.2f);
            Assert.Equal("Greeting line " + line, s.Shown);
            Assert.Equal("Old Merchant", s.Window.DialogWindow!.titleText!.text);
            Assert.Equal("Answer " + line, s.Window.OkButton!.label!.text);
            Assert.True(s.ButtonsShown);
            s.Answer();
        }
        // The third answer leaves no line to go to, so the player, the zone and the window must
        // all be released.
        s.F.StepSeconds(0.2f);
        Assert.Null(s.Player.Fields.CurrentDialog);
        Assert.Null(s.Zone.Character);
        Assert.False(s.Window.IsOpen);
    }

    [Fact]
    public void Without_an_npc_template_the_dialog_title_titles_the_window()
    {
        using var s = new Scene(Dialog("Rumours", 1));
        s.Zone.OnEnter(s.Player);
        s.F.StepSeconds(0.1f);
        Assert.Equal("Rumours", s.Window.DialogWindow!.titleText!.text);
    }

    /// <summary>
    /// Each text lasts a quarter second: 0.3 / 0.25 is 1.2, which picks the second text. A negative
    /// time stays on the first text, and from one second on the last one, the empty text, is kept.
    /// </summary>
    [Theory]
    [InlineData(-1f, ".")]
    [InlineData(0f, ".")]
    [InlineData(0.3f, "..")]
    [InlineData(0.99f, "")]
    [InlineData(1f, "")]
    [InlineData(7f, "")]
    public void The_typing_text_is_clamped_to_the_four_texts(float elapsed, string text)
        => Assert.Equal(text, GossipManager.TypingText(elapsed));

    /// <summary>
    /// The zone judges the quest items on entry. With one of two held, the first visit plays the
    /// request; with both, the next entry completes the quest and starts the following dialog in
    /// the same call.
    /// </summary>
    [Fact]
    public void Holding_both_quest_items_completes_the_quest_and_the_zone_moves_on_to_the_next_dialog()
    {
        var first = new QuestItem { Id = "gear" };
        var second = new QuestItem { Id = "valve" };
        var quest = new Quest { Id = "repairs" };
        quest.Items.AddRange(new[] { first, second });
        var thanks = Dialog("Thanks", 1);
        using var s = new Scene(Dialog("Repairs", 1, quest, thanks));
        s.F.Level.LootQuestItem(first);
        s.Zone.OnEnter(s.Player);
        s.F.StepSeconds(1.2f);
        Assert.Equal("Repairs line 0", s.Shown);
        Assert.False(s.F.Level.IsCompletedQuest(quest));
        // An exit reported without any movement is ignored, so the player has to move first.
        s.MoveTo(new Vector3(5, 0, 0));
        s.Zone.OnExit(s.Player);

        var pick = s.F.Trigger<Pickable>(new Vector3(-40, 0, -40), 1.5f, p => { p.Item = Game.Tests.Characters.InventoryDefs.Scrap; p.QuestItem = second; });
        // The pickup carries an ordinary item beside the quest item, so the player gets an
        // inventory before using it.
        s.Player.Inventory!.Init(new List<InventoryItem>(), new CharacterEquipment(), s.Player);
        pick.UseEnd(s.Player);
        // Away from (5, 0, 0), where the player left, because an entry at the exit spot binds
        // nothing.
        s.MoveTo(new Vector3(8, 0, 0));
        s.Zone.OnEnter(s.Player);
        Assert.True(s.F.Level.IsCompletedQuest(quest));
        Assert.Same(thanks, s.Zone.Dialog);
        Assert.Same(thanks.Gossips[0], s.Line);
    }

    /// <summary>
    /// One quest is both completed by the dialog and the condition that retires it, so a single
    /// answer completes it, moves the zone on and starts the next first line without another
    /// OnEnter.
    /// </summary>
    [Fact]
    public void A_dialog_completing_its_own_quest_starts_the_next_dialog_at_once()
    {
        var quest = new Quest { Id = "hello" };
        var next = Dialog("After", 1);
        using var s = new Scene(Dialog("Before", 1, quest, next, complete: quest));
        s.Zone.OnEnter(s.Player);
        s.F.StepSeconds(1.2f);
        s.Answer();
        Assert.True(s.F.Level.IsCompletedQuest(quest));
        Assert.Same(next, s.Zone.Dialog);
        Assert.Same(next.Gossips[0], s.Line);
        Assert.Same(s.Zone, s.Player.Fields.CurrentDialog);
    }

    /// <summary>
    /// The quest is done before entry and the dialog has no Next, so nothing is left to say. Entry,
    /// stay and the gossip button are tried in turn, since each of them could otherwise bind the
    /// player or open the window.
    /// </summary>
    [Fact]
    public void A_used_up_chain_binds_nobody_and_leaves_the_gossip_button_nothing_to_open()
    {
        var quest = new Quest { Id = "done" };
        using var s = new Scene(Dialog("Last", 2, quest));
        s.F.Level.CompleteQuest(quest);
        s.Zone.OnEnter(s.Player);
        s.Zone.OnStay(s.Player);
        s.F.StepSeconds(0.5f);
        Assert.Null(s.Player.Fields.CurrentDialog);
        Assert.False(s.Player.OpenGossip());
        Assert.False(s.Window.IsOpen);
    }

    [Fact]
    public void Cancel_closes_the_talk_the_player_inside_is_bound_again_silently_and_the_gossip_button_restarts_from_the_first_line()
    {
        var dialog = Dialog("Chat", 2);
        using var s = new Scene(dialog);
        s.Zone.OnEnter(s.Player);
        s.F.StepSeconds(1.2f);
        s.Answer();
        s.F.StepSeconds(0.2f);
        Assert.Same(dialog.Gossips[1], s.Line);

        s.Window.DialogWindow!.onCancel.Invoke();
        s.F.Characters.Step();
        Assert.Null(s.Player.Fields.CurrentDialog);
        Assert.False(s.Window.IsOpen);

        // Binding again must not reopen a window the player has just closed, so the line stays
        // null until the button asks for it. The talk was cancelled on the second line, so a
        // restart at the first shows that progress is not kept.
        s.Zone.OnStay(s.Player);
        Assert.Same(s.Zone, s.Player.Fields.CurrentDialog);
        Assert.Null(s.Line);
        Assert.True(s.Player.OpenGossip());
        Assert.Same(dialog.Gossips[0], s.Line);
    }

    [Fact]
    public void Walking_out_while_typing_closes_stepping_back_at_the_exit_spot_binds_nothing_and_moving_on_binds_silently()
    {
        var dialog = Dialog("Walk", 2);
        using var s = new Scene(dialog, new Vector3(10, 0, 0));
        s.Zone.OnEnter(s.Player);
        s.F.StepSeconds(0.3f);
        Assert.True(s.Zone.IsTyping);

        s.Zone.OnExit(s.Player); // reported without moving: ignored
        Assert.Same(s.Zone, s.Player.Fields.CurrentDialog);

        var exit = new Vector3(13, 0, 0);
        s.MoveTo(exit);
        s.Zone.OnExit(s.Player);
        Assert.Null(s.Player.Fields.CurrentDialog);
        Assert.Null(s.Line);

        // Contacts still reported at the exit spot must not bind, or a closed talk would come back
        // where it ended.
        s.Zone.OnEnter(s.Player);
        s.Zone.OnStay(s.Player);
        Assert.Null(s.Player.Fields.CurrentDialog);

        // Half a unit away OnStay binds again, but without a line. The later OnEnter at (11, 0,
        // 0), well away from the second exit at (20, 0, 0), is what starts the first line.
        s.MoveTo(exit + new Vector3(0.5f, 0, 0));
        s.Zone.OnStay(s.Player);
        Assert.Same(s.Zone, s.Player.Fields.CurrentDialog);
        Assert.Null(s.Line);

        s.MoveTo(new Vector3(20, 0, 0));
        s.Zone.OnExit(s.Player);
        s.MoveTo(new Vector3(11, 0, 0));
        s.Zone.OnEnter(s.Player);
        Assert.Same(dialog.Gossips[0], s.Line);
    }

    /// <summary>
    /// The origin is also the default Vector3, so a zone comparing against an exit spot that was
    /// never set would refuse this first entry.
    /// </summary>
    [Fact]
    public void A_player_first_entering_at_the_origin_is_bound()
    {
        using var s = new Scene(Dialog("Origin", 1));
        Assert.Equal(Vector3.zero, s.Player.transform.position);
        s.Zone.OnEnter(s.Player);
        Assert.Same(s.Zone, s.Player.Fields.CurrentDialog);
        Assert.NotNull(s.Line);
    }
}

[Collection(RuntimeCollection.Name)]
public class TalkContentTests
{
    [Fact]
    public void The_trader_asks_for_two_parts_lying_in_the_level_as_pickups_then_thanks()
    {
        using var rt = EngineRuntime.CreateHeadless(TestOptions.Default);
        GameTables.LoadCurrent();
        var pump = Content.Load<NPCDialog>("Dialogs/TraderPump");
        Assert.Equal(3, pump.Gossips.Count);
        Assert.All(pump.Gossips, g => Assert.False(string.IsNullOrEmpty(g.NPC_Message) || string.IsNullOrEmpty(g.User_Message)));
        var parts = pump.Quest!.Items;
        Assert.Equal(2, parts.Count);
        Assert.Same(Content.Load<NPCDialog>("Dialogs/TraderThanks"), pump.Next);
        Assert.Null(pump.Next!.Quest);

        foreach (var (prefab, part) in new[] { ("DriveGear", parts[0]), ("PressureValve", parts[1]) })
        {
            var pick = Content.Load<GameObject>("Prefabs/Level/Pickups/" + prefab).GetComponent<Pickable>()!;
            // Compared by reference: the quest and the pickup must share one object, and two
            // copies with equal ids would not pass.
            Assert.Same(part, pick.QuestItem);
            Assert.Equal(Game.Presentation.ParticleFXType.PickupLargeFX, pick.Item!.PickupFX);
        }
        foreach (var (prefab, name, count) in new[] { ("BandageKit", "Bandage Kit", 1), ("Rounds", "9mm Rounds", 20), ("ScrapMetal", "Scrap Metal", 3) })
        {
            var pick = Content.Load<GameObject>("Prefabs/Level/Pickups/" + prefab).GetComponent<Pickable>()!;
            // The expected id is read from the pickup's own Item, so the third value checks that
            // its InventoryItem refers to that same item.
            Assert.Equal((name, count, pick.Item!.id), (pick.Item.DisplayName, pick.InventoryItem!.Count, pick.InventoryItem.Id));
        }
    }
}
