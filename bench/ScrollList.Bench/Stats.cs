namespace ScrollList.Bench;

/// <summary>What one measured pass over the list gave.</summary>
internal sealed class Stats
{
    public int Frames { get; set; }

    public double Mean { get; set; }

    public double P95 { get; set; }

    public double Max { get; set; }

    public double BytesPerFrame { get; set; }

    public double QuietBytesPerFrame { get; set; }

    public int FillFrames { get; set; }

    public int Gen0 { get; set; }

    public double IdleBytes { get; set; }

    public double InRowBytes { get; set; }

    public double DragBytes { get; set; }

    public int DragFrames { get; set; }

    /// <summary>Bytes per frame of the frames in which a row came into view.</summary>
    public double FillBytesPerFrame { get; set; }
}
