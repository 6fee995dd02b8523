namespace Flingdeck.Table;

/// <summary>Which tables a widget's place is used in: a wide (landscape) table has columns beside the card.</summary>
public enum TableWidth
{
    Any = 0,
    Narrow = 1,
    Wide = 2,
}
