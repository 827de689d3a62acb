namespace Brakkon;

/// <summary>The tutorial's steps, as the tutorial label shows them.</summary>
public enum TutorialType { Jump = 0, Slide = 1, Strafe = 2, Attack = 3, Turn = 4, GoodLuck = 5 }
