using Flingdeck.Core;
using Flingdeck.Engine;

namespace Flingdeck.Presentation;

/// <summary>Shows a short notice on the table while content of this run could not be loaded (the log says which).</summary>
public sealed class ContentNotice : Component
{
    public const string TextKey = "CONTENT_NOTICE";

    public GameObject? notice;

    public override void Update() => notice?.SetActive(ContentProblems.Of(world).any);
}
