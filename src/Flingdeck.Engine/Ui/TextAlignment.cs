/*
 * Nine text anchor positions, which TextLayout.Split turns into column and row.
 */
namespace Flingdeck.Engine.Ui;

public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }
