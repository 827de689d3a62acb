namespace Brakkon;

/// <summary>A coin, coin row or coin group on the track. Its pick-up (flight to the hero, counting) belongs to the run.</summary>
public partial class CoinObject : CollidableObject
{
    public float collectSpeed = 0.5f;
    public float rotationSpeed;
    public float rotationDelay;
    public GameObject? glow;
    public int coinValue = 1;

    public override void init()
    {
        base.init();
        objectType = ObjectType.Coin;
    }
}

/// <summary>
/// A pick-up carrying one power-up type: the six power-ups, the collectibles (token, mystery box,
/// cap) and the festival items. What it grants belongs to the run's power-up manager.
/// </summary>
public partial class PowerUpObject : CollidableObject
{
    public PowerUpTypes powerUpType = PowerUpTypes.None;
    public CharacterType charType;

    public override void init()
    {
        ObjectType kind = objectType;
        base.init();
        // Collectibles and festival items are power-up pick-ups kept under their own kind.
        objectType = kind is ObjectType.Collectible or ObjectType.FestivalItem ? kind : ObjectType.PowerUp;
    }
}
