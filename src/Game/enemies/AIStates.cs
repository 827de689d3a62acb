namespace Brakkon;

/// <summary>What the villain is doing; stored as a whole number.</summary>
public enum AIStates
{
    Inactive = 0,
    Stand = 1,
    RunFar = 2,
    RunClose = 3,
    RunMidway = 4,
    Taunt = 5,
    Battle = 6,
    FlyAway = 7,
    Dead = 8,
    PrePanjaHit = 9,
    TutorialRun = 10,
}

/// <summary>Which villain a brain, a pattern or a projectile belongs to.</summary>
public enum EnemyAIType { Morgrave = 0, Bixby = 1, Skelvin = 2, Dorn = 3 }

/// <summary>The villain's look: normal, or special during a boss fight.</summary>
public enum AIAvatar { Normal = 0, Special = 1 }

/// <summary>The kind of boss projectile in one lane of an attack pattern.</summary>
public enum EnemyAttackTypes { None = 0, SmallRed = 1, LargeRed = 2, Green = 3 }
