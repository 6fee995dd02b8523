using System.Numerics;

namespace Flingdeck.Engine.Animation;

/// <summary>What a track of a clip drives.</summary>
public enum TrackTarget
{
    PositionX, PositionY, PositionZ, ScaleX, ScaleY, UniformScale, Alpha, ColorR, ColorG, ColorB,
}

/// <summary>One animated property of the clip's object (or of a child found by <see cref="path"/>).</summary>
public sealed record AnimationTrack(TrackTarget target, Curve curve, string path = "");

/// <summary>
/// A named animation of a fixed length. Position tracks move the object's UI offset when it has a
/// <see cref="Ui.RectTransform"/>, else its transform; alpha and colour go to an <see cref="IAnimatedVisual"/>.
/// </summary>
public sealed class AnimationClip(string name, float length, params AnimationTrack[] tracks) : ICopyable
{
    public string name { get; } = name;
    public float length { get; } = length;
    public IReadOnlyList<AnimationTrack> tracks { get; } = tracks;

    public object Copy(Dictionary<object, object> map) => this;

    internal void Apply(GameObject root, float t)
    {
        foreach (var track in tracks)
        {
            var target = track.path.Length == 0 ? root : FindPath(root, track.path);
            if (target == null) continue;
            float v = track.curve.Evaluate(t);
            var rect = target.GetComponent<Ui.RectTransform>();
            switch (track.target)
            {
                case TrackTarget.PositionX:
                    if (rect != null) rect.anchoredPosition = new Vector2(v, rect.anchoredPosition.Y);
                    else target.transform.localPosition = target.transform.localPosition with { X = v };
                    break;
                case TrackTarget.PositionY:
                    if (rect != null) rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, v);
                    else target.transform.localPosition = target.transform.localPosition with { Y = v };
                    break;
                case TrackTarget.PositionZ:
                    target.transform.localPosition = target.transform.localPosition with { Z = v };
                    break;
                case TrackTarget.ScaleX:
                    target.transform.localScale = target.transform.localScale with { X = v };
                    break;
                case TrackTarget.ScaleY:
                    target.transform.localScale = target.transform.localScale with { Y = v };
                    break;
                case TrackTarget.UniformScale:
                    target.transform.localScale = new Vector3(v, v, 1);
                    break;
                case TrackTarget.Alpha:
                    if (target.GetComponent<IAnimatedVisual>() is { } a) a.animatedAlpha = v;
                    break;
                case TrackTarget.ColorR:
                case TrackTarget.ColorG:
                case TrackTarget.ColorB:
                    if (target.GetComponent<IAnimatedVisual>() is { } col) col.SetAnimatedChannel((int)(track.target - TrackTarget.ColorR), v);
                    break;
            }
        }
    }

    private static GameObject? FindPath(GameObject root, string path)
    {
        var o = root;
        foreach (var part in path.Split('/'))
        {
            o = o.Find(part);
            if (o == null) return null;
        }
        return o;
    }
}

/// <summary>A visual whose alpha and colour an animation can drive (a canvas group, an image).</summary>
public interface IAnimatedVisual
{
    float animatedAlpha { get; set; }
    void SetAnimatedChannel(int channel, float value);
}
