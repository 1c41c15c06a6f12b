/*
 * Checks how Lua sees the static Provider class: which properties it can read, which refuse
 * assignment, and that values written by a script reach the C# side. Each test gets a new state on
 * an empty code map, since the snippets are passed directly to DoString and Eval. The state is new
 * each time but Provider is not, so a test that changes its settings must put them back.
 */
using System.Reflection;
using Lua;
using Shell.App;

namespace Shell.Tests.Script;

/// <summary>Provider as the scripts see it. In the engine collection: it changes Provider's static settings.</summary>
[Collection("engine")]
public sealed class ProviderExportTests : IDisposable
{
    private readonly ScriptFolder _folder = ScriptFolder.CodeMap();
    private readonly LuaState _state;

    public ProviderExportTests()
    {
        _state = _folder.NewState();
    }

    public void Dispose()
    {
        _state.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Platform_is_readable_and_assigning_it_raises_an_error_naming_it()
    {
        Assert.Equal("Android", _state.Eval<string>("return Provider.Platform"));
        var ex = Assert.Throws<LuaException>(() => _state.DoString("Provider.Platform = 'iOS'"));
        Assert.Contains("Provider.Platform is read-only", ex.Message);
        Assert.Equal("Android", Provider.Platform);
    }

    [Fact]
    public void Every_property_is_exported_under_its_own_name_with_its_own_access()
    {
        var properties = typeof(Provider).GetProperties(BindingFlags.Public | BindingFlags.Static);
        // The written list catches a property that was renamed or removed, which the reflection
        // loop alone would not notice. The loop in turn covers properties missing from the list.
        foreach (var name in new[] { "ScriptRoot", "SDKControl", "RoutineStarter", "Development", "GetServerType", "GetServerIP", "TexNum",
            "TexPath", "UseTex", "IsHotFix", "ResVer", "ScreenFit", "DeviceType", "Platform", "Channel", "SubChannel", "Platform_channel", "IsEditor" })
        {
            Assert.Contains(properties, p => p.Name == name);
        }
        foreach (var p in properties)
        {
            Assert.Contains(p.Name, _state.Classes.Find(typeof(Provider))!.Members);
            _state.DoString("local v = Provider." + p.Name);
            if (p.SetMethod is null)
            {
                // Assigns the property its own current value, so the error can only be about
                // access and not about a wrong type.
                var ex = Assert.Throws<LuaException>(() => _state.DoString("Provider." + p.Name + " = Provider." + p.Name));
                Assert.Contains("Provider." + p.Name + " is read-only", ex.Message);
            }
        }
    }

    [Fact]
    public void Read_write_settings_set_from_a_script_are_what_the_shell_reads()
    {
        // These settings are static and outlive the test, so they are saved here and restored in
        // the finally block even when an assertion fails.
        var (type, ip, hotFix, version, fit, device) = (Provider.GetServerType, Provider.GetServerIP, Provider.IsHotFix, Provider.ResVer, Provider.ScreenFit, Provider.DeviceType);
        try
        {
            _state.DoString("""
                Provider.GetServerType = 1
                Provider.GetServerIP = '10.0.0.1:7000'
                Provider.IsHotFix = true
                Provider.ResVer = '1.2.3'
                Provider.ScreenFit = 88.5
                Provider.DeviceType = 2
                """);
            Assert.Equal(1, Provider.GetServerType);
            Assert.Equal("10.0.0.1:7000", Provider.GetServerIP);
            Assert.True(Provider.IsHotFix);
            Assert.Equal("1.2.3", Provider.ResVer);
            // 88.5 has an exact float form, so the Lua double converts without rounding and strict
            // equality holds.
            Assert.Equal(88.5f, Provider.ScreenFit);
            Assert.Equal(DeviceType.andrPhone, Provider.DeviceType);
            // The enum crosses as a number in both directions: the script's 2 becomes andrPhone,
            // and reading it back gives 2 again.
            Assert.Equal(2, _state.Eval<int>("return Provider.DeviceType"));
            Assert.Equal("qk_brumo0.1", _state.Eval<string>("return Provider.Channel"));
        }
        finally
        {
            (Provider.GetServerType, Provider.GetServerIP, Provider.IsHotFix, Provider.ResVer, Provider.ScreenFit, Provider.DeviceType) = (type, ip, hotFix, version, fit, device);
        }
    }
}
