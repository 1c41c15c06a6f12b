using Engine.Core;
using Engine.Interop;

namespace Engine.Tests.Interop;

[Collection("engine")]
public sealed class JavaInteropTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose()
    {
        JavaRegistry.Unregister("com.example.Helper");
        _engine.Dispose();
    }

    private sealed class Sdk : IJavaObject
    {
        public List<string> Calls { get; } = [];

        public object? Call(string method, object?[] args)
        {
            if (method != "_sdkInit" && method != "_sdkPay")
            {
                throw new JavaException("java.lang.NoSuchMethodError: " + method);
            }
            Calls.Add(method + "(" + string.Join(",", args) + ")");
            return null;
        }
    }

    public sealed class Receiver : Component
    {
        public List<string> Got { get; } = [];

        public void OnLoginCallback(string message) => Got.Add(message);
    }

    [Fact]
    public void Classes_statics_and_objects_are_reached_by_name_and_misses_raise()
    {
        var sdk = new Sdk();
        JavaRegistry.Register("com.example.Helper")
            .StaticMethod("hasNotch", _ => true)
            .StaticMethod("getInstance", _ => sdk);
        using var cls = new JavaClass("com.example.Helper");
        Assert.True(cls.CallStatic<bool>("hasNotch"));
        var obj = cls.CallStaticObject("getInstance")!;
        obj.Call("_sdkPay", "order1", "9.99");
        Assert.Equal(["_sdkPay(order1,9.99)"], sdk.Calls);
        Assert.Throws<JavaException>(() => obj.Call("_sdkLogin"));
        Assert.Throws<JavaException>(() => cls.CallStatic<bool>("missing"));
        Assert.Throws<JavaException>(() => new JavaClass("com.example.Absent"));
    }

    [Fact]
    public void Messages_from_the_java_side_reach_the_named_object_on_the_main_thread_next_frame()
    {
        var receiver = new SceneObject("SDKControl").AddComponent<Receiver>();
        var t = new Thread(() => JavaMessages.Send("SDKControl", "OnLoginCallback", "uid;token"));
        t.Start();
        t.Join();
        Assert.Empty(receiver.Got);
        _engine.Runtime.RunFrame();
        Assert.Equal(["uid;token"], receiver.Got);
        JavaMessages.Send("Nobody", "OnLoginCallback", "lost");
        _engine.Runtime.RunFrame();
        Assert.Single(receiver.Got);
    }
}
