namespace Atelier.Engine.Platform;

/// <summary>The device's language as the game distinguishes it.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    French,
    German,
    Indonesian,
    Korean,
    Spanish,
    Vietnamese,
    ChineseTraditional,
    ChineseSimplified,
    Japanese,
    Portuguese,
    Russian,
    Italian,
    Thai,
}
