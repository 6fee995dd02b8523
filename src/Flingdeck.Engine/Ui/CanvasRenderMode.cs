namespace Flingdeck.Engine.Ui;

/// <summary>Where a canvas is drawn: over the window, or as a picture at its object's pose in the 3D scene.</summary>
public enum CanvasRenderMode { ScreenSpace, WorldSpace }
