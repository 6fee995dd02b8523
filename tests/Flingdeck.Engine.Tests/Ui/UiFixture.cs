using Flingdeck.Engine.Hosting;
using Flingdeck.Engine.Input;
using Flingdeck.Engine.Rendering;
using Flingdeck.Engine.Ui;

namespace Flingdeck.Engine.Tests.Ui;

/// <summary>Every character is half the font size wide: layouts are easy to predict.</summary>
public sealed class FixedWidthMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold = false) => text.Length * fontSize * 0.5f;
}

/// <summary>A fresh world at the reference screen size (canvas units are screen pixels), with scripted input.</summary>
public sealed class UiFixture
{
    public UiFixture(params InputEvent[] events)
    {
        input = new ScriptedInput(events);
        world = new World(new WorldServices { log = new Log { writeToStderr = false }, input = input });
        host = new HeadlessHost(world, 1f / 60f);
        UiContext.Of(world).textMeasurer = new FixedWidthMeasurer();
    }

    public World world { get; }
    public HeadlessHost host { get; }
    public ScriptedInput input { get; }

    public GameObject Canvas(int sortingOrder = 0)
    {
        var o = world.CreateObject("Canvas" + sortingOrder);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    /// <summary>An image placed by its top-left corner and size, in canvas units.</summary>
    public Image Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().Place(System.Numerics.Vector2.Zero, new(x, y), new(w, h), System.Numerics.Vector2.Zero);
        return o.AddComponent<Image>();
    }
}
