namespace Brakkon;

/// <summary>Kinds of track object. Last is the count, not a kind.</summary>
public enum ObjectType
{
    Platform = 0, Scene = 1, Obstacle = 2, PowerUp = 3, Coin = 4, Word = 5, Collectible = 6, FestivalItem = 7, specialObstacle = 8, Last = 9,
}

/// <summary>The centre run and the two branches that follow a turn platform.</summary>
public enum ObjectLocation { Center = 0, Left = 1, Right = 2, Last = 3 }

/// <summary>Whether a platform rises or falls along its length.</summary>
public enum PlatformSlope { None = 0, Up = 1, Down = 2 }

/// <summary>The role of a node of the level-design graph; stored as a number.</summary>
public enum PlatformNodeType { Transition = 0, Start = 1, End = 2, PortalEntry = 3, PortalExit = 4, FTUE = 5 }

/// <summary>How the track's sections are chosen as it grows.</summary>
public enum SectionSelectionType { ProbabilityRandom = 0, ProbabilityLoop = 1, Linear = 2, None = 3 }
