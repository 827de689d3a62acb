namespace Brakkon;

// The run director's side of sponsor branding (the campaign itself is src/Game/ads/BrandingManager.cs).
public partial class GameManager
{
    /// <summary>True once the run director has read its remote variables (ad boards wait for it).</summary>
    [NonSerialized] public bool GameVariablesInitialized;

    /// <summary>The ad-board picture set: the remote "CustomAdBoardImage", the stored one of that name by default (0).</summary>
    [NonSerialized] public int CustomAdBoardImage;

    // After the remote variables: the campaign record and its switch, read once per start.
    private void ReadBrandingConfig()
    {
        CustomAdBoardImage = GetValueFromGameVariables("CustomAdBoardImage", PlayerPrefs.GetInt("CustomAdBoardImage", 0));
        brandingManager.ReadConfig();
        GameVariablesInitialized = true;
    }
}
