namespace Brakkon;

/// <summary>The playable characters; the names are reported to analytics and stored by name.</summary>
public enum CharacterType
{
    NONE = -1, POLICE = 0, ARMY = 1, NAVY = 2, AIRFORCE = 3, MILITARY = 4, CRICKETER = 5, MAKKHI = 6, MINER = 7, PETROLMAN = 8, MAX = 9,
}
