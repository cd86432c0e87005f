namespace Game.Data;

/// <summary>One exchange of a dialog: what the character says (as shown and as first written) and the player's answer.</summary>
public class NPCGossip
{
    public string NPC_Message = "";
    public string NPC_Message_Original = "";
    public string User_Message = "";
}
