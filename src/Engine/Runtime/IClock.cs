namespace Engine.Runtime;

/// <summary>Real time for the frame loop, in seconds since the run started.</summary>
public interface IClock
{
    double Now { get; }
}
