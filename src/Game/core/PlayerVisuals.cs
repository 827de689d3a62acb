namespace Brakkon;

/// <summary>
/// A character's costume by material: every listed renderer wears the material of the active
/// costume, from the festival list during Holi for the first four characters.
/// </summary>
public class PlayerMaterialSwaper : Behaviour
{
    public CharacterType characterType;
    public List<Renderer>? skinMeshMats = new();
    public List<Renderer> meshMats = new();
    public List<Material> mats = new();
    public List<Material> holi_mats = new();

    protected override void Start() => SwapMaterial();

    /// <summary>The active costume of its character.</summary>
    public void SwapMaterial()
    {
        CharacterManager? cm = CharacterManager.instance;
        SwapMaterial(cm?.GetCurrentCostume(characterType) ?? 0);
    }

    public void SwapMaterial(int index)
    {
        if (skinMeshMats is null) return;
        bool holi = (GameManager.instance?.activeFestival ?? Festival.None) == Festival.Holi && (int)characterType <= 3;
        List<Material> list = holi ? holi_mats : mats;
        // a costume without a material in the list keeps what it wears rather than failing the spawn
        if (index < 0 || index >= list.Count)
        {
            Debug.LogWarning("PlayerMaterialSwaper: " + characterType + " has no material for costume " + index);
            return;
        }
        Material m = list[index];
        for (int i = 0; i < skinMeshMats.Count; i++) if (skinMeshMats[i] is { } r) r.SharedMaterial = m;
        for (int i = 0; i < meshMats.Count; i++) if (meshMats[i] is { } r) r.SharedMaterial = m;
    }
}

/// <summary>Holds the shadow plane's height for the shaders, every frame.</summary>
public class ShadowPos : Behaviour
{
    public const string PlaneName = "fPlaneLocY";
    public float m_fShadowHeight;

    protected override void Update() => Shader.SetGlobalFloat(PlaneName, m_fShadowHeight);
}

/// <summary>Carries a character's material slots; asks for the selected character and keeps nothing of it.</summary>
public class AddCharacterMaterial : Behaviour
{
    public List<Material?> CharacterMaterial = new() { null, null, null };
    public static Texture2D? SelectedCharacter;

    protected override void Start() => _ = DataManager.instance?.getSelectedCharacter();

    [KeptByDesign("named by the design; there is nothing for it to do")]
    public void SetCharacterMaterial(int num) { }
}
