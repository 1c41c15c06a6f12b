using Engine.Assets;
using Engine.Core;
using Engine.Runtime;
using Engine.UI;

namespace Shell.UI;

/// <summary>
/// A flip-book on the image of its object: the sprites of <see cref="SpriteFrames"/> one after
/// another at <see cref="FPS"/>, forwards or backwards, looping or once, on scaled time (it stops
/// while the game's time scale is 0). At most one frame advances per engine frame, and the time
/// gathered is dropped at each change rather than carried over.
/// </summary>
public sealed class UIFrameAnim : Component
{
    private Image? ImageSource;
    private int mCurFrame;
    private float mDelta;
    private int mStopFrame;
    private bool mIsPlaying;

    // Set while a frame index outside the list has hidden the image, so only that hiding is undone.
    private bool _hiddenByIndex;

    /// <summary>Frames per second.</summary>
    public float FPS = 5f;

    /// <summary>True to advance forwards, false backwards.</summary>
    public bool Foward = true;

    /// <summary>Start playing forwards before the first frame.</summary>
    public bool AutoPlay = true;

    /// <summary>Wrap around at the ends instead of stopping.</summary>
    public bool Loop = true;

    /// <summary>After each frame change, size the image to the sprite's own size.</summary>
    public bool IsNativeSize;

    /// <summary>The frames, in playing order.</summary>
    public List<Sprite> SpriteFrames = [];

    public bool IsPlaying => mIsPlaying;

    public int FrameCount => SpriteFrames?.Count ?? 0;

    public void Play()
    {
        mIsPlaying = true;
        Foward = true;
    }

    public void PlayReverse()
    {
        mIsPlaying = true;
        Foward = false;
    }

    public void Pause() => mIsPlaying = false;

    public void Resume() => mIsPlaying = true;

    /// <summary>Shows the frame that was last in the list at creation and stops.</summary>
    public void Stop()
    {
        mCurFrame = 0;
        SetSprite(mStopFrame);
        mIsPlaying = false;
    }

    /// <summary>Shows frame 0 at once and plays forwards from it.</summary>
    public void Rewind()
    {
        mCurFrame = 0;
        SetSprite(0);
        mIsPlaying = true;
        Foward = true;
    }

    private void SetSprite(int idx)
    {
        if (!Show(idx))
        {
            return;
        }
        if (IsNativeSize)
        {
            ImageSource!.SetNativeSize();
        }
    }

    // A frame the list no longer has shows nothing (the list may have been shortened or emptied).
    private bool Show(int idx)
    {
        var image = ImageSource;
        if (EngineObject.IsNull(image))
        {
            return false;
        }
        var frames = SpriteFrames;
        if (frames is null || idx < 0 || idx >= frames.Count)
        {
            if (image!.Enabled)
            {
                image.Enabled = false;
                _hiddenByIndex = true;
            }
            return false;
        }
        image!.Sprite = frames[idx];
        if (_hiddenByIndex)
        {
            _hiddenByIndex = false;
            image.Enabled = true;
        }
        return true;
    }

    protected override void OnCreated()
    {
        ImageSource = GetComponent<Image>();
        mStopFrame = FrameCount - 1;
        Show(mStopFrame);
    }

    protected override void OnFirstFrame()
    {
        if (AutoPlay)
        {
            mIsPlaying = true;
            Foward = true;
        }
        else
        {
            mIsPlaying = false;
        }
    }

    protected override void OnFrame()
    {
        if (!mIsPlaying || FrameCount == 0)
        {
            return;
        }
        mDelta += Time.DeltaTime;
        if (!(mDelta > 1f / FPS))
        {
            return;
        }
        mCurFrame += Foward ? 1 : -1;
        mDelta = 0f;
        if (mCurFrame >= FrameCount)
        {
            if (Loop)
            {
                mCurFrame = 0;
                SetSprite(0);
            }
            else
            {
                mIsPlaying = false;
            }
        }
        else if (mCurFrame < 0)
        {
            if (Loop)
            {
                mCurFrame = FrameCount - 1;
                SetSprite(mCurFrame);
            }
            else
            {
                mIsPlaying = false;
            }
        }
        else
        {
            SetSprite(mCurFrame);
        }
    }

    // The frame state, for tests.
    internal int CurrentFrame => mCurFrame;
    internal float GatheredTime => mDelta;
    internal int StopFrame => mStopFrame;
}
