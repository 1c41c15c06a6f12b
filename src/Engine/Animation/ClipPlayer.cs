using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Animation;

/// <summary>
/// Plays animation clips on its object, one at a time: each frame the clip's curves are sampled
/// at the play time (scaled time) and written to the properties they name. A clip set to play
/// automatically starts when the component first runs.
/// </summary>
public sealed class ClipPlayer : Component
{
    [LayoutField] private List<AnimationClip> _clips = [];
    [LayoutField] private string _defaultClip = "";
    [LayoutField] private bool _playAutomatically;

    private AnimationClip? _current;
    private float _time;

    public List<AnimationClip> Clips
    {
        get => _clips;
        set => _clips = value ?? [];
    }

    public string DefaultClip
    {
        get => _defaultClip;
        set => _defaultClip = value ?? "";
    }

    public bool PlayAutomatically
    {
        get => _playAutomatically;
        set => _playAutomatically = value;
    }

    public bool IsPlaying => _current is not null;

    public string? CurrentClip => _current?.Name;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public AnimationClip? GetClip(string name) => _clips.Find(c => c.Name == name);

    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.RemoveAll(c => c.Name == clip.Name);
        _clips.Add(clip);
    }

    /// <summary>Starts a clip from its beginning (the default clip when no name); false when there is no such clip.</summary>
    public bool Play(string? name = null)
    {
        var clip = GetClip(string.IsNullOrEmpty(name) ? _defaultClip : name) ?? (string.IsNullOrEmpty(name) && _clips.Count > 0 ? _clips[0] : null);
        if (clip is null)
        {
            return false;
        }
        _current = clip;
        _time = 0;
        Sample(clip, 0);
        return true;
    }

    public bool IsPlayingClip(string name) => _current?.Name == name;

    public void Stop() => _current = null;

    /// <summary>Writes a clip's values at a time without playing it.</summary>
    public void Sample(AnimationClip clip, float time)
    {
        foreach (var c in clip.Curves)
        {
            var target = c.Path.Length == 0 ? Transform : Transform.Find(c.Path);
            if (target is not null)
            {
                Write(target, c.Property, c.Curve.Evaluate(time));
            }
        }
    }

    protected override void OnFirstFrame()
    {
        if (_playAutomatically)
        {
            Play();
        }
    }

    protected override void OnFrame()
    {
        var clip = _current;
        if (clip is null)
        {
            return;
        }
        _time += Engine.Runtime.Time.DeltaTime;
        var length = clip.Length;
        var t = _time;
        var finished = false;
        switch (clip.WrapMode)
        {
            case ClipWrapMode.Loop:
                t = length > 0 ? _time % length : 0;
                break;
            case ClipWrapMode.PingPong:
                if (length > 0)
                {
                    var cycle = _time % (2 * length);
                    t = cycle <= length ? cycle : 2 * length - cycle;
                }
                break;
            case ClipWrapMode.ClampForever:
                t = MathF.Min(_time, length);
                break;
            default:
                if (_time >= length)
                {
                    t = length;
                    finished = true;
                }
                break;
        }
        Sample(clip, t);
        if (finished)
        {
            _current = null;
        }
    }

    private static void Write(Transform t, string property, float v)
    {
        switch (property)
        {
            case "localPosition.x":
                t.LocalPosition = t.LocalPosition with { X = v };
                break;
            case "localPosition.y":
                t.LocalPosition = t.LocalPosition with { Y = v };
                break;
            case "localPosition.z":
                t.LocalPosition = t.LocalPosition with { Z = v };
                break;
            case "localScale.x":
                t.LocalScale = t.LocalScale with { X = v };
                break;
            case "localScale.y":
                t.LocalScale = t.LocalScale with { Y = v };
                break;
            case "localScale.z":
                t.LocalScale = t.LocalScale with { Z = v };
                break;
            case "localAngle":
                t.LocalAngle = v;
                break;
            case "alpha":
                if (t.SceneObject.GetComponent<CanvasGroup>() is { } g)
                {
                    g.Alpha = v;
                }
                break;
            case "color.r":
            case "color.g":
            case "color.b":
            case "color.a":
                if (t.SceneObject.GetComponent<Graphic>() is { } gr)
                {
                    var c = gr.Color;
                    gr.Color = property[^1] switch { 'r' => c with { R = v }, 'g' => c with { G = v }, 'b' => c with { B = v }, _ => c with { A = v } };
                }
                break;
        }
    }
}
