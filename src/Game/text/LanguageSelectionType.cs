namespace Brakkon;

/// <summary>The game's languages; the value is what the preference "language" stores.</summary>
public enum LanguageSelectionType
{
    None = -1,
    English = 0,
    French = 1,
    Italian = 2,
    German = 3,
    Spanish = 4,
    Arabic = 5,
    Hindi = 6,
    Tamil = 7,
    Telugu = 8,
}
