namespace Brakkon;

/// <summary>The hover board button's tap: a ride starts through the right panel.</summary>
public sealed class HoverBoardButton : Behaviour
{
    public void OnClick() => (GameObject.GetComponentInParent<InGameRightPanel>() ?? InGameRightPanel.instance)?.ActivateHoverBoard();
}

/// <summary>The skip-tutorial button's tap.</summary>
public sealed class SkipTutorialButton : Behaviour
{
    public void OnClick() => (GameObject.GetComponentInParent<TopLeftPanel>() ?? TopLeftPanel.instance)?.OnClick_SkipPopUp();
}
