using Engine.Scenes;

namespace Shell.Script;

/// <summary>The one way into the scripts. Until the script host is bound every relay does nothing.</summary>
public sealed class LuaCaller
{
    private static LuaCaller? _instance;

    public static LuaCaller Instance => _instance ??= new LuaCaller();

    public void StopUpdate() { }
    public void CallGameStart() { }
    public void CallGameUpdate() { }
    public void CallGameFixedUpdate() { }
    public void CallGameLateUpdate() { }
    public void CallESCKeyCode() { }
    public void CallGameOnFocus(bool hasFocus) { }
    public void CallGameOnPause(bool pauseStatus) { }
    public void CallGameQuit() { }
    public void CallGameSceneLoaded(Scene scene, LoadMode mode) { }
    public void CallGameSessionStateChanged(int state) { }
    public void CallGameReconnect() { }
    public void CallWebRequest(string str) { }
    public void CallWebRequestFailed(string str) { }
    public void CallLuaResRelaese() { }
    public void CallLuaException(string msg) { }
    public void CallSDKLogin(string str) { }
    public void CallSDKLogout(string str) { }
    public void CallSDKPaySuccess(string str) { }
    public void CallHWSDKLogin(string str) { }
    public void CallMiSDKLogin(string str) { }
    public void CallVivoSDKLogin(string str) { }
}
