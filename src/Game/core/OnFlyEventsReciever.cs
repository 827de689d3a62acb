namespace Brakkon;

/// <summary>
/// Takes the board animation's "EnableHoverBoard" event on figures that share the hero's clips
/// but are not the hero (the villain runner, the menu's dummies), where it means nothing.
/// </summary>
public class OnFlyEventsReciever : Behaviour
{
    public void EnableHoverBoard(int i) { }
}
