namespace Quarry.Framework;

/// <summary>The framework's string ids (the scripts keep their own LocalStrEnum table).</summary>
public enum LocalStrEnum
{
    Chapter1 = 0,
    LocalStrEnumCount = 1,
}
