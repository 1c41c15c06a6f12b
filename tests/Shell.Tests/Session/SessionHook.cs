namespace Shell.Tests.Session;

/// <summary>Lets a test's C# code run inside a script callback: the scripts call <see cref="Report"/>.</summary>
public static class SessionHook
{
    public static Action<int>? OnState { get; set; }

    public static void Report(int state) => OnState?.Invoke(state);
}
