namespace Engine.Diagnostics;

/// <summary>A kind of thing a running game holds, as the restart's leak report names it.</summary>
public sealed record LeakKind(string One, string Many)
{
    public static readonly LeakKind AssetHandle = new("asset handle", "asset handles");
    public static readonly LeakKind PooledObject = new("pooled object", "pooled objects");
    public static readonly LeakKind SceneObject = new("scene object", "scene objects");
    public static readonly LeakKind Timer = new("timer", "timers");
    public static readonly LeakKind Routine = new("routine", "routines");
    public static readonly LeakKind Tween = new("tween", "tweens");
    public static readonly LeakKind Socket = new("socket", "sockets");
    public static readonly LeakKind SocketThread = new("socket thread", "socket threads");
    public static readonly LeakKind HttpRequest = new("HTTP request in flight", "HTTP requests in flight");
    public static readonly LeakKind SdkCallback = new("SDK callback", "SDK callbacks");
    public static readonly LeakKind ScriptCallback = new("script function held by C#", "script functions held by C#");

    /// <summary>"1 timer", "3 timers".</summary>
    public string Count(int n) => n + " " + (n == 1 ? One : Many);
}
