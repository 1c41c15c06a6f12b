using Engine.Scenes;

namespace Shell.Script;

/// <summary>The one way into the scripts. Until the script host is bound every relay does nothing.</summary>
public sealed class LuaCaller
{
    private static LuaCaller? _instance;

    public static LuaCaller Instance => _instance ??= new LuaCaller();

    public void CallGameStart() { }
    public void CallGameUpdate() { }
    public void CallGameFixedUpdate() { }
    public void CallGameLateUpdate() { }
    public void CallESCKeyCode() { }
    public void CallGameOnFocus(bool hasFocus) { }
    public void CallGameOnPause(bool pauseStatus) { }
    public void CallGameQuit() { }
    public void CallGameSceneLoaded(Scene scene, LoadMode mode) { }
    public void CallLuaException(string msg) { }
}
