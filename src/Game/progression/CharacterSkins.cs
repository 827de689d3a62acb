using System.Collections;

namespace Brakkon;

/// <summary>The characters' main textures by type, and the puff over a skin change. One per run director, which calls it under its own names.</summary>
public sealed class CharacterSkins
{
    private readonly GameManager gm;

    public CharacterSkins(GameManager owner) => gm = owner;

    /// <summary>Character type to its entry in <see cref="brakkonMainTextures"/>.</summary>
    public Dictionary<CharacterType, int> mDictCharindexForTextures = new()
    {
        [CharacterType.POLICE] = 0, [CharacterType.ARMY] = 1, [CharacterType.NAVY] = 2, [CharacterType.AIRFORCE] = 3,
    };
    public List<Texture2D?> brakkonMainTextures = new();

    public ParticleSystem? SkinChangeParticle;

    /// <summary>The main texture of a character type, or none for a type without one.</summary>
    public Texture2D? GetMainTexturesForCap(CharacterType charType)
    {
        if (!mDictCharindexForTextures.TryGetValue(charType, out int i)) return null;
        return i >= 0 && i < brakkonMainTextures.Count ? brakkonMainTextures[i] : null;
    }

    /// <summary>A lent skin ended and the default character is back: a puff over the change.</summary>
    public void FreeSkinViaAdChangeSkin() => gm.StartCoroutine(SkinChangeVFX());

    public IEnumerator SkinChangeVFX()
    {
        if (SkinChangeParticle is null) yield break;
        SkinChangeParticle.GameObject.SetActive(true);
        SkinChangeParticle.Play();
        yield return new WaitForSeconds(1f);
        SkinChangeParticle.GameObject.SetActive(false);
    }
}
