namespace Game.Characters;

// What the HUD asks of the character.
public partial class CharacterControl
{
    // The left button went down over a HUD control: that press clicks it and never drags the view.
    private bool leftPressOnUi;
}
