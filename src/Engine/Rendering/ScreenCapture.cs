using Engine.Assets;
using Engine.Diagnostics;
using Engine.Runtime;

namespace Engine.Rendering;

/// <summary>
/// The screen as a texture: RGBA rows from the top down, the same pixels a screenshot of that frame
/// holds. Every capture is a new texture; nobody else holds it.
/// </summary>
public static class ScreenCapture
{
    private static readonly List<Action<Texture?>> _waiting = [];
    private static readonly List<Action<Texture?>> _running = [];
    private static EngineRuntime? _hooked;

    /// <summary>Captures requested for the frame being made (a frame loop that draws only on demand draws it).</summary>
    public static bool Pending => _waiting.Count > 0 && ReferenceEquals(_hooked, EngineRuntime.CurrentOrNull);

    /// <summary>
    /// The frame drawn last. At the end of a frame (a routine that waited for it) that is the frame
    /// just finished, with the interface over the world. Null, with the reason logged, when nothing
    /// is drawn (no display server).
    /// </summary>
    public static Texture? CaptureFrame() => EngineRuntime.Current.Backend.CaptureFrame();

    /// <summary>
    /// Captures the current frame once it is drawn, and hands the new texture (null when nothing is
    /// drawn) to <paramref name="done"/> on the main thread, before the routines that wait for the
    /// end of the frame resume. Asked during that end-of-frame pass, it is the next frame.
    /// </summary>
    public static void CaptureAtEndOfFrame(Action<Texture?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var runtime = EngineRuntime.Current;
        if (!ReferenceEquals(_hooked, runtime))
        {
            _waiting.Clear();
            _hooked = runtime;
            runtime.AfterDraw += Deliver;
        }
        _waiting.Add(done);
    }

    private static void Deliver()
    {
        if (_waiting.Count == 0)
        {
            return;
        }
        _running.AddRange(_waiting);
        _waiting.Clear();
        try
        {
            var first = CaptureFrame();
            // Each asker gets a texture of its own, copied before anyone can draw into the first.
            var textures = new Texture?[_running.Count];
            for (var i = 0; i < textures.Length; i++)
            {
                textures[i] = i == 0 || first is null ? first : new Texture(first.Width, first.Height, (byte[])first.Pixels.Clone());
            }
            for (var i = 0; i < _running.Count; i++)
            {
                try
                {
                    _running[i](textures[i]);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }
}
