namespace Flingdeck.Engine.Ui;

/// <summary>
/// A picture asset, named by id: a PNG path inside the content folder ("Art/table_wood.png"), or the id
/// of a picture the renderer draws itself ("icon:heart"). The renderer resolves and caches it.
/// </summary>
public sealed record Sprite(string id) : ICopyable
{
    public object Copy(Dictionary<object, object> map) => this;
    public override string ToString() => id;
}
