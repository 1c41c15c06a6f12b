using System.Numerics;
using Engine.Runtime;

namespace Engine.Input;

/// <summary>The input of the current frame of the running engine.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Current.InputState;

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool GetPointerButton(int button) => S.GetButton(button);

    public static bool GetPointerButtonDown(int button) => S.GetButtonDown(button);

    public static bool GetPointerButtonUp(int button) => S.GetButtonUp(button);

    public static Vector2 PointerPosition => S.PointerPosition;

    public static float ScrollDelta => S.ScrollDelta;

    public static string TypedText => S.TypedText;

    public static int TouchCount => S.TouchCount;

    public static Touch GetTouch(int index) => S.GetTouch(index);
}
