/*
 * Checks which material a character's renderers end up with, and that the shadow height is written
 * to the shaders again each frame. Dressed builds a bare figure by hand for testing
 * PlayerMaterialSwaper alone, while the last test follows the same choice through a spawned hero.
 * In both, the costume index picks the entry and the character and festival pick the list, so
 * these are set before the figure is activated or the hero spawned.
 */
using Brakkon;

namespace Brakkon.Tests.Run;

/// <summary>A costume worn by material: the active costume's entry, the Holi list for the first four characters, and the shadow plane's height.</summary>
public class CostumeMaterialTests : IDisposable
{
    private readonly RunFixture _f;

    public CostumeMaterialTests() => _f = new RunFixture();
    public void Dispose() => _f.Dispose();

    private static PlayerMaterialSwaper Dressed(CharacterType type, out MeshRenderer skin, out MeshRenderer mesh)
    {
        var go = new GameObject("Figure");
        // Kept inactive until the lists are filled, so that a swapper which dresses itself on
        // activation finds its type, renderers and materials in place.
        go.SetActive(false);
        skin = new GameObject("Skin").AddComponent<MeshRenderer>();
        mesh = new GameObject("Cap").AddComponent<MeshRenderer>();
        PlayerMaterialSwaper s = go.AddComponent<PlayerMaterialSwaper>();
        s.characterType = type;
        s.skinMeshMats = new List<Renderer> { skin };
        s.meshMats = new List<Renderer> { mesh };
        for (int i = 0; i < 3; i++)
        {
            // The list index is the costume number. At index 0 both lists hold plain black, so the
            // tests compare materials by reference and not by colour.
            s.mats.Add(new Material { Color = new Color(0.1f * i, 0f, 0f) });
            s.holi_mats.Add(new Material { Color = new Color(0f, 0.1f * i, 0f) });
        }
        return s;
    }

    /// <summary>
    /// Types 3 and 4 stand on either side of the limit: the first four are 0 to 3. The Diwali row
    /// shows that another festival does not bring out the Holi list.
    /// </summary>
    [Theory]
    [InlineData(CharacterType.POLICE, Festival.None, false)]
    [InlineData(CharacterType.POLICE, Festival.Holi, true)]
    [InlineData((CharacterType)3, Festival.Holi, true)]
    [InlineData((CharacterType)4, Festival.Holi, false)]
    [InlineData((CharacterType)3, Festival.Diwali, false)]
    public void Every_renderer_wears_the_active_costume_from_the_festival_list_only_for_the_first_four_during_Holi(CharacterType type, Festival festival, bool holi)
    {
        _f.ToMenu();
        _f.Game.activeFestival = festival;
        CharacterManager.instance!.GetCharacterData(type)!.CurrentActive = 2;
        PlayerMaterialSwaper s = Dressed(type, out MeshRenderer skin, out MeshRenderer mesh);
        s.GameObject.SetActive(true);
        _f.Host.Step();
        Material expected = (holi ? s.holi_mats : s.mats)[2];
        Assert.Same(expected, skin.SharedMaterial);
        Assert.Same(expected, mesh.SharedMaterial);
        // An explicit swap overrides the active costume 2 but still draws from the list the
        // festival chose.
        s.SwapMaterial(1);
        Assert.Same((holi ? s.holi_mats : s.mats)[1], skin.SharedMaterial);
    }

    [Fact]
    public void A_costume_without_a_material_or_a_swapper_without_renderers_changes_nothing()
    {
        _f.ToMenu();
        PlayerMaterialSwaper s = Dressed(CharacterType.POLICE, out MeshRenderer skin, out _);
        s.SwapMaterial(0);
        // There are only three materials, so index 7 has none and the one from the call before
        // must stay on.
        s.SwapMaterial(7);
        Assert.Same(s.mats[0], skin.SharedMaterial);
        // With no list of renderers the call has to return without throwing and leave the earlier
        // material in place.
        s.skinMeshMats = null;
        s.SwapMaterial(1);
        Assert.Same(s.mats[0], skin.SharedMaterial);
    }

    [Fact]
    public void The_shadow_plane_height_reaches_the_shaders_every_frame()
    {
        _f.ToMenu();
        ShadowPos shadow = new GameObject("Shadow").AddComponent<ShadowPos>();
        shadow.m_fShadowHeight = -0.75f;
        _f.Host.Step();
        Assert.Equal(-0.75f, Shader.GetGlobalFloat(ShadowPos.PlaneName));
        // Overwriting the value shows that it is written again on the next frame; a single write
        // at the start would leave 3 here.
        Shader.SetGlobalFloat(ShadowPos.PlaneName, 3f);
        _f.Host.Step();
        Assert.Equal(-0.75f, Shader.GetGlobalFloat(ShadowPos.PlaneName));
    }

    [Theory]
    [InlineData(CharacterType.POLICE, 1, Festival.None, false)]
    [InlineData(CharacterType.POLICE, 2, Festival.Holi, true)]
    [InlineData(CharacterType.MILITARY, 1, Festival.Holi, false)]
    public void The_hero_of_a_run_wears_his_costumes_material_and_the_festivals_during_Holi_and_carries_his_shadow_height(CharacterType type, int costume, Festival festival, bool holi)
    {
        _f.ToMenu();
        CharacterManager cm = CharacterManager.instance!;
        cm.SetCharacterUnlocked(type, 0);
        cm.SetCharacterUnlocked(type, costume);
        cm.GetCharacterData(type)!.CurrentActive = costume;
        _f.Game.activeFestival = festival;
        cm.CurrentSelChar = type;
        // The character may already be the spawned one; -1 forces a new hero, built with the
        // costume and festival set above.
        _f.Game.activeCharacter = -1;
        _f.Game.UpdateActiveCharacter();
        _f.ToRun();
        PlayerMaterialSwaper swaper = _f.Hero.GetComponent<PlayerMaterialSwaper>()!;
        Assert.Equal(type, swaper.characterType);
        Material expected = (holi ? HeroRig.HoliMaterials : HeroRig.CostumeMaterials)[costume];
        // Assert.All passes on an empty sequence, so the renderers are first shown to exist.
        Assert.NotEmpty(swaper.skinMeshMats!);
        Assert.All(swaper.skinMeshMats!.Concat(swaper.meshMats), r => Assert.Same(expected, r.SharedMaterial));
        Shader.SetGlobalFloat(ShadowPos.PlaneName, 9f);
        _f.Host.Step();
        Assert.Equal(HeroRig.ShadowHeight, Shader.GetGlobalFloat(ShadowPos.PlaneName));
    }
}
