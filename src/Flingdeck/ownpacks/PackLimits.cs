using System.Globalization;

namespace Flingdeck.OwnPacks;

/// <summary>What an own pack may hold: the limits that the editor, import and export all check.</summary>
public static class PackLimits
{
    /// <summary>Longest pack file read, in bytes (1 MiB).</summary>
    public const long MaxFileBytes = 1024 * 1024;
    public const int MaxCards = 2000;
    /// <summary>Longest card text shown (without its tag), in characters: what a card face shows at a readable size.</summary>
    public const int MaxCardLength = 200;
    public const int MaxNameLength = 30;

    /// <summary>The card text colours of the shipped packs: dark, saturated, readable on the card face.</summary>
    public static readonly string[] Colors =
        ["#1A4585FF", "#233A66FF", "#08525AFF", "#17522CFF", "#6A2C91FF", "#8E0F33FF", "#8A1111FF", "#862E05FF"];

    /// <summary>The pack icons.</summary>
    public static readonly string[] Arts = ["spark", "heart", "flame", "mask", "star", "bolt", "dice", "crown", "moon", "rocket"];

    /// <summary>The pack types as written in descriptors and pack files.</summary>
    public static readonly string[] Types = ["Truth", "Dare", "Rule"];

    /// <summary>Length of a text in characters as the player sees them (text elements).</summary>
    public static int Length(string text) => new StringInfo(text).LengthInTextElements;
}
