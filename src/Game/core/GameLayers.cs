namespace Brakkon;

/// <summary>The game's named collision layers, set once before the main scene is laid.</summary>
public static class GameLayers
{
    public const int Platform = 8, Obstacle = 9, PlatformJump = 10, Floor = 11, Player = 12, Coin = 13, PowerUp = 14;

    public static void Define()
    {
        if (LayerMask.NameToLayer("Platform") == Platform) return;
        LayerMask.Define(Platform, "Platform");
        LayerMask.Define(Obstacle, "Obstacle");
        LayerMask.Define(PlatformJump, "PlatformJump");
        LayerMask.Define(Floor, "Floor");
        LayerMask.Define(Player, "Player");
        LayerMask.Define(Coin, "Coin");
        LayerMask.Define(PowerUp, "PowerUp");
    }
}
